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

    private SceneObject? player;

    /// <summary>The player's car once the grid is spawned; in a race its template until the race manager has spawned the field.</summary>
    public SceneObject? Player
    {
        get => RaceManager?.playerPosition?.SceneObject ?? player;
        set => player = value;
    }

    /// <summary>Every car on the grid (in a race, every car template), the player's first.</summary>
    public List<SceneObject> Cars { get; } = new();

    /// <summary>The track's racing line and the AI drivers' waypoint loop along it.</summary>
    public RacingLine? RacingLine { get; set; }

    public Waypoint_System? Path { get; set; }

    /// <summary>Every trigger box of the track's speed zones.</summary>
    public List<Speed_Limiter> SpeedZones { get; } = new();

    /// <summary>The one mesh of every car's tyre marks.</summary>
    public Skidmarks_Manager? Skidmarks { get; set; }

    /// <summary>The scene's nitro controller (the HUD's gauges hang on it).</summary>
    public Nitro? Nitro { get; set; }

    /// <summary>The track's music loop, once added; the settings set its volume.</summary>
    public Engine.Audio.AudioSource? Music { get; set; }

    /// <summary>The camera on screen, once the cameras are added.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>The checkpoints, once added (a race only).</summary>
    public Checkpoint_Manager? Checkpoints { get; set; }

    /// <summary>The shared place-marker and minimap-arrow meshes of a race.</summary>
    public RaceMarkers? Markers { get; set; }

    /// <summary>The grid slots the race manager spawns the field on, pole first.</summary>
    public List<SceneObject> GridSlots { get; } = new();

    public Race_Manager? RaceManager { get; set; }

    /// <summary>The player's input dispatcher, once added (the touch controls call it).</summary>
    public InputSystem? Input { get; set; }
}
