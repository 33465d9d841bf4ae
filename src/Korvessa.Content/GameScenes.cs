using Korvessa.Content.Tracks;
using Korvessa.Engine;

namespace Korvessa.Content;

/// <summary>Every scene of the game, registered by name.</summary>
public static class GameScenes
{
    public const string Garage = "Garage";

    public const string RaceTrack1 = Tracks.RaceTrack1.SceneName;

    /// <summary>The scene the game opens with: the race on the first track until the garage is built.</summary>
    public static string FirstScene => RaceTrack1;

    /// <summary>Registers every scene; the tracks are set up as options says (free drive when not given).</summary>
    public static void RegisterAll(RaceRigOptions? options = null)
    {
        SceneManager.Register(RaceTrack1, scene => RaceRig.Build(scene, Tracks.RaceTrack1.Description, options));
    }
}
