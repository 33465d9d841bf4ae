using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Builds a race scene from a track's description: the parts every track has in common (light,
/// the track's meshes and colliders, the grid, the chase cameras and camera switch, the shake
/// object, the screen mud, the input dispatcher). Each step lives in its own file of this class
/// and reads what the earlier ones left in the <see cref="RaceRigContext"/>; a new step is one
/// file plus one line in <see cref="Build"/>.
/// </summary>
public static partial class RaceRig
{
    public static RaceRigContext Build(Scene scene, TrackDescription track, RaceRigOptions? options = null)
    {
        options ??= RaceRigOptions.Default;
        CarCatalogue.Prepare(PlayerCarId(options));
        var rig = new RaceRigContext(scene, track, track.BuildModel(track), options);
        AddLighting(rig);
        AddTrack(rig);
        AddColliders(rig);
        AddPath(rig);
        if (rig.Options.FreeDrive)
        {
            SpawnGrid(rig);
        }
        else
        {
            AddCheckpoints(rig);
            AddWrongWayBlockers(rig);
            AddField(rig);
        }

        AddCameras(rig);
        AddScreenMud(rig);
        AddInput(rig);
        if (rig.Options.FreeDrive)
            AddFreeDrive(rig);
        else
            AddRaceControl(rig);
        return rig;
    }

    /// <summary>The player's car: the one asked for, else in a race the one stored under "CarID"; an unknown car is car 0.</summary>
    public static int PlayerCarId(RaceRigOptions options)
    {
        var id = options.PlayerCarId ?? (options.FreeDrive ? 0 : ProfileStore.Current.GetInt("CarID"));
        return CarCatalogue.TryGet(id, out _) ? id : 0;
    }
}
