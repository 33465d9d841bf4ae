using Korvessa.Content.Cars;
using Korvessa.Engine;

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
        CarCatalogue.Prepare(options.PlayerCarId);
        yield return 0.05f;
        var rig = new RaceRigContext(scene, track, track.BuildModel(track), options);
        yield return 0.55f;
        AddLighting(rig);
        AddTrack(rig);
        yield return 0.7f;
        AddColliders(rig);
        AddPath(rig);
        yield return 0.85f;
        SpawnGrid(rig);
        SpawnOpponents(rig);
        AddDrivers(rig);
        AddSpeedZones(rig);
        AddSpectators(rig);
        AddCameras(rig);
        AddScreenMud(rig);
        AddInput(rig);
        AddPauseMenu(rig);
        if (rig.Options.FreeDrive)
            AddFreeDrive(rig);
        built?.Invoke(rig);
    }
}
