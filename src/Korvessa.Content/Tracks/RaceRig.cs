using Korvessa.Content.Cars;
using Korvessa.Engine;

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
        CarCatalogue.Prepare((options ?? RaceRigOptions.Default).ResolvePlayerCarId());
        var rig = new RaceRigContext(scene, track, track.BuildModel(track), options ?? RaceRigOptions.Default);
        AddLighting(rig);
        AddTrack(rig);
        AddColliders(rig);
        AddPath(rig);
        SpawnGrid(rig);
        AddCameras(rig);
        AddScreenMud(rig);
        AddInput(rig);
        if (rig.Options.FreeDrive)
            AddFreeDrive(rig);
        return rig;
    }
}
