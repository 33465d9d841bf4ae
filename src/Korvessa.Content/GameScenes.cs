using Korvessa.Content.Garage;
using Korvessa.Content.Tracks;
using Korvessa.Engine;

namespace Korvessa.Content;

/// <summary>Every scene of the game, registered by name.</summary>
public static class GameScenes
{
    public const string Garage = GarageScene.SceneName;

    public const string RaceTrack1 = Content.Tracks.RaceTrack1.SceneName;

    /// <summary>Every track with a scene, in the garage's order; a new track is one line here.</summary>
    public static readonly IReadOnlyList<TrackDescription> Tracks = [Content.Tracks.RaceTrack1.Description, RaceTrack2.Description, RaceTrack3.Description, RaceTrack4.Description];

    /// <summary>The scene the game opens with.</summary>
    public static string FirstScene => Garage;

    /// <summary>Registers every scene; each one is built with what the launch options ask for.</summary>
    public static void RegisterAll(LaunchOptions? launch = null)
    {
        launch ??= LaunchOptions.Default;
        var race = launch.Race
            ? RaceRigOptions.Race with { Intro = launch.Intro, TotalLaps = launch.Laps, PlayerCarId = launch.CarId, Touch = launch.Touch }
            : RaceRigOptions.Default with { Touch = launch.Touch, PlayerCarId = launch.CarId };
        SceneManager.Register(Garage, GarageScene.Build);
        foreach (var track in Tracks)
            SceneManager.Register(track.SceneName, scene => RaceRig.BuildInSteps(scene, track, race));
    }
}
