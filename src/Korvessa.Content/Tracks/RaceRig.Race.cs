using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Name of the track part that holds the gantry's countdown lamps.</summary>
    public const string StartLampsName = "Start_Lamps";

    // Checkpoints and blockers reach past the asphalt over the verges, and well above the road.
    private const float VolumeMargin = 10f;

    /// <summary>
    /// The checkpoints across the road at the track's checkpoint distances (0 is the start/finish
    /// line), each a trigger volume numbered in driving order under one manager.
    /// </summary>
    public static void AddCheckpoints(RaceRigContext rig)
    {
        var manager = new SceneObject("Checkpoints").AddComponent<Checkpoint_Manager>();
        var size = new Vector3(2f * (rig.Model.HalfWidth + VolumeMargin), 10f, 2f);
        manager.triggerSize = size;
        var distances = rig.Track.Checkpoints;
        for (var k = 0; k < distances.Length; k++)
        {
            var pose = rig.Model.Path.PoseAt(distances[k]);
            var o = new SceneObject("Checkpoint " + k) { Layer = Physics.IgnoreRaycastLayer };
            o.SetParent(manager.SceneObject, keepWorldPose: false);
            o.Transform.SetPositionAndRotation(pose.Position + pose.Up * 3f, pose.Rotation);
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
            o.AddComponent<Checkpoint_Trigger>().currentCheckpoint = k;
            manager.checkpoints.Add(o);
        }

        manager.totalCheckpoints = distances.Length;
        rig.Checkpoints = manager;
    }

    /// <summary>
    /// A wrong-way blocker a little past every checkpoint, in driving order: a pass-through volume
    /// with a red and white wall that turns solid (and shows) only behind the player.
    /// </summary>
    public static void AddWrongWayBlockers(RaceRigContext rig)
    {
        var manager = new SceneObject("WrongWay Blockers").AddComponent<WrongWay_Manager>();
        var halfSpan = rig.Model.HalfWidth + VolumeMargin;
        var wall = BlockerMesh(rig.Model.HalfWidth + 2.5f);
        var material = MaterialLibrary.Lit("Blocker", Color.White, 0.3f, 0.1f);
        var length = rig.Model.Path.Length;
        for (var k = 0; k < rig.Track.Checkpoints.Length; k++)
        {
            var pose = rig.Model.Path.PoseAt((rig.Track.Checkpoints[k] + rig.Track.BlockerOffset) % length);
            var o = new SceneObject("Blocker " + k) { Layer = Physics.IgnoreRaycastLayer };
            o.SetParent(manager.SceneObject, keepWorldPose: false);
            o.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f * halfSpan, 6f, 1.5f);
            box.Center = new Vector3(0f, 2.5f, 0f);
            box.IsTrigger = true;
            o.AddComponent<MeshFilter>().SharedMesh = wall;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            r.ShadowCasting = ShadowCastingMode.Off;
            o.AddComponent<WrongWay_Trigger>();
        }
    }

    // Red and white boards across the road on posts, facing both ways.
    private static Mesh BlockerMesh(float halfSpan)
    {
        var b = new FacetBuilder();
        var boards = (int)MathF.Ceiling(2f * halfSpan / 1.2f);
        var width = 2f * halfSpan / boards;
        for (var i = 0; i < boards; i++)
        {
            var x = -halfSpan + width * (i + 0.5f);
            b.Box(new Vector3(x, 1.1f, 0f), new Vector3(width, 0.9f, 0.2f), i % 2 == 0 ? Palette.KerbRed : Palette.KerbWhite);
        }

        for (var x = -halfSpan; x <= halfSpan + 0.01f; x += 2f * halfSpan / 4f)
            b.Box(new Vector3(x, 0.7f, 0f), new Vector3(0.18f, 1.4f, 0.18f), Palette.Steel);
        return b.ToMesh("Blocker");
    }

    /// <summary>
    /// What a race adds to the field's templates: the grid slots the race manager spawns them on,
    /// a lap clock on every car and place markers over it.
    /// </summary>
    public static void AddRaceGear(RaceRigContext rig)
    {
        var markers = new RaceMarkers();
        rig.Markers = markers;
        foreach (var pose in rig.Model.GridSlots)
        {
            var slot = new SceneObject("Grid Slot " + (rig.GridSlots.Count + 1));
            slot.Transform.SetPositionAndRotation(pose.Position + Vector3.UnitY * 0.05f, pose.Rotation);
            rig.GridSlots.Add(slot);
        }

        foreach (var car in rig.Cars)
        {
            car.GetComponent<Car_Position>()!.localPositions = markers.AddPlaceMarkers(car, 2.2f);
            if (car.GetComponent<Lap_Timer>() == null)
                car.AddComponent<Lap_Timer>();
        }
    }
}
