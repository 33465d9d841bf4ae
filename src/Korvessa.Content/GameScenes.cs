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

    /// <param name="race">How the track scenes set up their race; null for the game's own (the profile's car).</param>
    public static void RegisterAll(RaceRigOptions? race = null)
    {
        SceneManager.Register(Garage, GarageScene.Build);
        SceneManager.Register(RaceTrack1, scene => RaceRig.BuildInSteps(scene, Tracks.RaceTrack1.Description, race));
    }
}
