using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Builds a race scene from a track's description: the parts every track has in common (light,
/// the track's meshes and colliders, the grid, the chase cameras and camera switch, the shake
/// object, the screen mud, the input dispatcher). Each step lives in its own file of this class
/// and reads what the earlier ones left in the <see cref="RaceRigContext"/>; a new step is one
/// file plus one line in <see cref="BuildInSteps"/>.
/// </summary>
public static partial class RaceRig
{
    public static RaceRigContext Build(Scene scene, TrackDescription track, RaceRigOptions? options = null)
    {
        RaceRigContext? built = null;
        foreach (var _ in BuildInSteps(scene, track, options, rig => built = rig))
        {
        }

        return built!;
    }

    /// <summary>
    /// The same build in steps, one a frame while the garage shows its loading bar; each value is the
    /// progress so far. The track's model is the long step, so it gets most of the bar.
    /// </summary>
    public static IEnumerable<float> BuildInSteps(Scene scene, TrackDescription track, RaceRigOptions? options = null,
        Action<RaceRigContext>? built = null)
    {
        options ??= RaceRigOptions.Default;
        // Every car kind's sounds start on workers while the track builds: the field mixes models and
        // a race holds all six cars as the player's choices.
        CarCatalogue.Prepare(PlayerCarId(options));
        for (var id = 0; id < CarCatalogue.Count; id++)
            CarCatalogue.Prepare(id);
        yield return 0.05f;
        var rig = new RaceRigContext(scene, track, track.BuildModel(track), options);
        yield return 0.55f;
        AddLighting(rig);
        AddTrack(rig);
        AddFlowingWater(rig);
        yield return 0.7f;
        AddColliders(rig);
        AddBreakables(rig);
        AddSkidmarks(rig);
        AddPath(rig);
        yield return 0.85f;
        if (!rig.Options.FreeDrive)
        {
            AddCheckpoints(rig);
            AddWrongWayBlockers(rig);
        }

        // In a race the cars are templates the race manager spawns on the grid; in a free drive they stand there.
        SpawnGrid(rig);
        SpawnOpponents(rig);
        AddDust(rig);
        IgnoreBreakablesUnderWheels(rig);
        AddDrivers(rig);
        AddNitro(rig);
        AddNitroPickups(rig);
        if (!rig.Options.FreeDrive)
            AddRaceGear(rig);
        AddSpeedZones(rig);
        AddSpectators(rig);
        AddMovers(rig);
        AddCameras(rig);
        AddScreenMud(rig);
        AddInput(rig);
        AddPauseMenu(rig);
        AddMusic(rig);
        AddScreens(rig);
        AddWeather(rig);
        if (rig.Options.FreeDrive)
            AddFreeDrive(rig);
        else
        {
            AddRaceControl(rig);
            WireResultButtons(rig);
        }

        AddDrivingHud(rig);
        AddSettings(rig);

        built?.Invoke(rig);
    }

    /// <summary>The player's car: the one asked for, else in a race the one stored under "CarID"; an unknown car is car 0.</summary>
    public static int PlayerCarId(RaceRigOptions options)
    {
        var id = options.PlayerCarId ?? (options.FreeDrive ? 0 : ProfileStore.Current.GetInt("CarID"));
        return CarCatalogue.TryGet(id, out _) ? id : 0;
    }
}
