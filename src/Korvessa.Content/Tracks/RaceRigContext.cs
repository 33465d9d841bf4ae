using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>A race scene while the rig builds it: the inputs, and what each step made for the later ones.</summary>
public sealed class RaceRigContext
{
    public RaceRigContext(Scene scene, TrackDescription track, TrackModel model, RaceRigOptions options)
    {
        Scene = scene;
        Track = track;
        Model = model;
        Options = options;
    }

    public Scene Scene { get; }

    public TrackDescription Track { get; }

    public TrackModel Model { get; }

    public RaceRigOptions Options { get; }

    /// <summary>The player's car once the grid is spawned.</summary>
    public SceneObject? Player { get; set; }

    /// <summary>Every car on the grid, the player's first.</summary>
    public List<SceneObject> Cars { get; } = new();

    /// <summary>The track's racing line and the AI drivers' waypoint loop along it.</summary>
    public RacingLine? RacingLine { get; set; }

    public Waypoint_System? Path { get; set; }

    /// <summary>Every trigger box of the track's speed zones.</summary>
    public List<Speed_Limiter> SpeedZones { get; } = new();

    /// <summary>The camera on screen, once the cameras are added.</summary>
    public Camera? MainCamera { get; set; }
}
