using Korvessa.Content.Garage;
using Korvessa.Content.Tracks;
using Korvessa.Engine;

namespace Korvessa.Content;

/// <summary>Every scene of the game, registered by name.</summary>
public static class GameScenes
{
    public const string Garage = GarageScene.SceneName;

    public const string RaceTrack1 = Tracks.RaceTrack1.SceneName;

    /// <summary>The scene the game opens with.</summary>
    public static string FirstScene => Garage;

    /// <summary>Registers every scene; each one is built with what the launch options ask for.</summary>
    public static void RegisterAll(LaunchOptions? launch = null)
    {
        launch ??= LaunchOptions.Default;
        var race = launch.Race
            ? RaceRigOptions.Race with { Intro = launch.Intro, TotalLaps = launch.Laps, PlayerCarId = launch.CarId, Touch = launch.Touch }
            : RaceRigOptions.Default with { Touch = launch.Touch };
        SceneManager.Register(Garage, GarageScene.Build);
        foreach (var track in TrackCatalogue.All)
            SceneManager.Register(track.SceneName, scene => RaceRig.BuildInSteps(scene, track, race));
    }
}
