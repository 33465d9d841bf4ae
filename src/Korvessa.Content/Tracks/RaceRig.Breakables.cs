using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Slowest car, in mph, that knocks a cone or a cluster of drums flying; a car creeping into one nudges it.</summary>
    public const float ConeBreakSpeed = 6f, BarrelBreakSpeed = 15f;

    /// <summary>Seconds from a hit until the broken props are cleared away.</summary>
    public const float BreakableClearDelay = 6f;

    /// <summary>Metres from the player's car beyond which a group of breakables is switched off (its physics and drawing).</summary>
    public const float BreakableCullDistance = 450f;

    private const float FencePostSpacing = 2.4f;

    /// <summary>The tag of the pieces, which the cars' wheels ignore.</summary>
    private const string PieceTag = "IgnoreWheelCollision";

    private static readonly Lazy<AudioClip> CrashClip = new(() => SoundLibrary.Impact(7717));

    /// <summary>
    /// The track's breakable props: cones and drums whose pieces stand as kinematic bodies until a
    /// car hits them hard enough, and fences whose rails and posts get physics at a touch; all are
    /// cleared away a few seconds after they break. Each group sits under a holder that switches it
    /// off while the player's car is far away.
    /// </summary>
    public static void AddBreakables(RaceRigContext rig)
    {
        var spots = rig.Track.Scenery?.Breakables;
        if (spots is not { Length: > 0 })
            return;
        var kit = new BreakableKit();
        var path = rig.Model.Path;
        var verge = new RoadMesher(path, rig.Model.HalfWidth);
        var root = new SceneObject("Breakables");
        for (var i = 0; i < spots.Length; i++)
        {
            var spot = spots[i];
            var holder = new SceneObject($"Breakable_{i:00}_{spot.Kind}");
            holder.SetParent(root, keepWorldPose: false);
            holder.Transform.Position = path.PoseAt(spot.Along + spot.Length * 0.5f).Offset(spot.Across);
            var group = new SceneObject("Props");
            group.SetParent(holder, keepWorldPose: false);
            switch (spot.Kind)
            {
                case BreakableKind.Cones:
                    for (var d = 0f; d <= spot.Length + 0.01f; d += 3f)
                        Cone(kit, group, Foot(path, verge, spot.Along + d, spot.Across));
                    break;
                case BreakableKind.Barrels:
                    Barrels(kit, group, Foot(path, verge, spot.Along, spot.Across));
                    break;
                case BreakableKind.Fence:
                    Fence(kit, group, path, verge, spot);
                    break;
            }

            var cull = holder.AddComponent<ObjectDistanceCulling>();
            cull.targetObject = group;
            cull.cullDistance = BreakableCullDistance;
        }
    }

    /// <summary>
    /// On a track with breakables, every car's wheels pass through the pieces (tagged as wheels'
    /// to ignore): a wheel standing on a loose cone or rail would take the light piece's motion for the
    /// ground's and fling the car; the car's body still shoves the pieces aside.
    /// </summary>
    public static void IgnoreBreakablesUnderWheels(RaceRigContext rig)
    {
        if (rig.Track.Scenery?.Breakables is not { Length: > 0 })
            return;
        foreach (var car in rig.Cars)
        {
            foreach (var wheel in car.GetComponentsInChildren<WheelCollider>(includeInactive: true))
            {
                if (wheel.GetComponent<IgnoreCollision_Wheels>() == null)
                    wheel.SceneObject.AddComponent<IgnoreCollision_Wheels>().targetTag = PieceTag;
            }
        }
    }

    /// <summary>Where a prop stands on the roadside at a distance and offset: the verge's surface, in the road's frame.</summary>
    private static TrackPose Foot(TrackPath path, RoadMesher verge, float along, float across)
    {
        var pose = path.PoseAt(along);
        return pose with { Position = pose.Offset(across, VergeHeight(verge, MathF.Abs(across))) };
    }

    // The drawn roadside's height: the verge rises a touch, the dirt band and grass fall away to the outer edge.
    private static float VergeHeight(RoadMesher m, float across)
    {
        var o0 = m.HalfWidth + m.KerbWidth;
        var o1 = o0 + m.VergeWidth;
        var o2 = o1 + m.DirtWidth;
        var o3 = o2 + m.GrassWidth;
        if (across <= o0)
            return 0f;
        if (across <= o1)
            return 0.02f * (across - o0) / (o1 - o0);
        if (across <= o2)
            return 0.02f - 0.08f * (across - o1) / (o2 - o1);
        return -0.06f - (m.OuterDrop - 0.06f) * Math.Clamp((across - o2) / (o3 - o2), 0f, 1f);
    }

    // One cone is one breakable: its trigger reaches well round it, so a car is in the trigger before it touches the cone.
    private static void Cone(BreakableKit kit, SceneObject group, TrackPose foot)
    {
        var o = Breakable(group, "Cone", foot, new Vector3(2.2f, 1.6f, 4f));
        Piece(kit, o, "Cone_Body", kit.Cone, new Vector3(0f, 0.38f, 0f), Quaternion.Identity, new Vector3(0.45f, 0.76f, 0.45f), 3f);
        var crack = o.AddComponent<CrackItem>();
        crack.destroy = true;
        crack.destroyDelay = BreakableClearDelay;
        crack.targetSpeed = ConeBreakSpeed;
    }

    // Three drums standing and one on top of them, scattering together.
    private static void Barrels(BreakableKit kit, SceneObject group, TrackPose foot)
    {
        var o = Breakable(group, "Drums", foot, new Vector3(3.4f, 2.4f, 5f));
        var size = new Vector3(0.6f, 0.88f, 0.6f);
        for (var k = 0; k < 3; k++)
        {
            var a = MathF.Tau * k / 3f;
            Piece(kit, o, "Drum_" + k, kit.Drums[k % 2], new Vector3(MathF.Cos(a) * 0.36f, 0.44f, MathF.Sin(a) * 0.36f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), size, 18f);
        }

        Piece(kit, o, "Drum_3", kit.Drums[1], new Vector3(0f, 1.33f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f), size, 18f);
        var crack = o.AddComponent<CrackItem>();
        crack.destroy = true;
        crack.destroyDelay = BreakableClearDelay;
        crack.targetSpeed = BarrelBreakSpeed;
    }

    // Posts every few metres along the roadside with two rails between each pair; static until a car touches the trigger in front of them.
    private static void Fence(BreakableKit kit, SceneObject group, TrackPath path, RoadMesher verge, TrackBreakable spot)
    {
        var start = Foot(path, verge, spot.Along, spot.Across);
        var end = Foot(path, verge, spot.Along + spot.Length, spot.Across);
        var chord = end.Position - start.Position;
        var length = chord.Length();
        var forward = length > 0.1f ? chord / length : start.Forward;
        var middle = (start.Position + end.Position) * 0.5f;
        // The trigger reaches from just behind the fence line about 2.7 m toward the road, so a car touches it before it meets a rail.
        var inward = -MathF.Sign(spot.Across == 0f ? 1f : spot.Across);
        var center = new TrackPose(middle + Vector3.Cross(Vector3.UnitY, forward) * (inward * 1.1f), forward, Vector3.Cross(Vector3.UnitY, forward), Vector3.UnitY, spot.Along);
        var o = Breakable(group, "Fence", center, new Vector3(3.2f, 2.2f, length + 3f));
        var trigger = o.AddComponent<Crack_Trigger>();
        trigger.destroyDelay = BreakableClearDelay;

        // Posts about a rail's length apart, so the rails meet them.
        var posts = Math.Max(2, (int)MathF.Round(spot.Length / FencePostSpacing) + 1);
        var previous = Vector3.Zero;
        for (var k = 0; k < posts; k++)
        {
            var at = Foot(path, verge, spot.Along + spot.Length * k / (posts - 1), spot.Across).Position;
            var post = Piece(kit, o, "Post_" + k, kit.Post, o.Transform.InverseTransformPoint(at + Vector3.UnitY * 0.55f), Quaternion.Identity, new Vector3(0.14f, 1.1f, 0.14f), 0f);
            trigger.crackRigids.Add(post);
            if (k > 0)
            {
                var span = at - previous;
                var facing = Quaternion.Inverse(o.Transform.Rotation) * GameMath.LookRotation(new Vector3(span.X, 0f, span.Z), Vector3.UnitY);
                for (var r = 0; r < 2; r++)
                {
                    var mid = (at + previous) * 0.5f + Vector3.UnitY * (0.45f + 0.4f * r);
                    var rail = Piece(kit, o, $"Rail_{k}_{r}", kit.Rail, o.Transform.InverseTransformPoint(mid), facing, new Vector3(0.07f, 0.14f, FencePostSpacing), 0f);
                    trigger.crackRigids.Add(rail);
                }
            }

            previous = at;
        }
    }

    /// <summary>A breakable's own object: a trigger box round it (out of the rays' way) and its crash sound.</summary>
    private static SceneObject Breakable(SceneObject group, string name, TrackPose foot, Vector3 triggerSize)
    {
        var o = new SceneObject(name) { Layer = Physics.IgnoreRaycastLayer };
        o.SetParent(group, keepWorldPose: false);
        o.Transform.SetPositionAndRotation(foot.Position, GameMath.LookRotation(foot.Forward, Vector3.UnitY));
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = triggerSize;
        trigger.Center = new Vector3(0f, triggerSize.Y * 0.5f, 0f);
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = CrashClip.Value;
        sound.Loop = false;
        sound.PlayOnAwake = false;
        sound.Volume = 0.7f;
        sound.SpatialBlend = 1f;
        sound.MinDistance = 6f;
        sound.MaxDistance = 120f;
        return o;
    }

    /// <summary>One piece of a breakable: drawn, solid, and (for a mass above 0) a kinematic body the hit sets loose.</summary>
    private static SceneObject Piece(BreakableKit kit, SceneObject parent, string name, Mesh mesh, Vector3 local, Quaternion rotation, Vector3 size, float mass)
    {
        var o = new SceneObject(name) { Layer = Layers.Scenery, Tag = PieceTag };
        o.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = local;
        o.Transform.LocalRotation = rotation;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = kit.Material;
        r.ShadowCasting = ShadowCastingMode.On;
        o.AddComponent<BoxCollider>().Size = size;
        if (mass > 0f)
        {
            var body = o.AddComponent<RigidBody>();
            body.Mass = mass;
            body.IsKinematic = true;
        }

        return o;
    }

    /// <summary>The breakables' meshes, each centred on its collider, and their one material.</summary>
    private sealed class BreakableKit
    {
        private static readonly Color ConeOrange = Color.FromHex(0xF0641E);
        private static readonly Color Wood = Color.FromHex(0x8C6A46);

        public Material Material { get; } = MaterialLibrary.Lit("Breakables", Color.White, 0.3f, 0.1f);

        public Mesh Cone { get; } = Build("Cone", b =>
        {
            b.Box(new Vector3(0f, -0.35f, 0f), new Vector3(0.5f, 0.05f, 0.5f), Palette.Shade(ConeOrange, 0.8f));
            b.Cylinder(new Vector3(0f, -0.33f, 0f), new Vector3(0f, 0.3f, 0f), 0.21f, 0.15f, 6, ConeOrange, false, false);
            b.Cylinder(new Vector3(0f, -0.03f, 0f), new Vector3(0f, 0.14f, 0f), 0.15f, 0.11f, 6, Palette.KerbWhite, false, false);
            b.Cylinder(new Vector3(0f, 0.11f, 0f), new Vector3(0f, 0.27f, 0f), 0.11f, 0.03f, 6, ConeOrange, false, true);
        });

        public Mesh[] Drums { get; } = [Drum("Drum Red", Palette.BarrierRed), Drum("Drum Blue", Palette.BarrierBlue)];

        public Mesh Post { get; } = Build("Fence Post", b => b.Box(Vector3.Zero, new Vector3(0.14f, 1.1f, 0.14f), Palette.Shade(Wood, 0.8f)));

        public Mesh Rail { get; } = Build("Fence Rail", b => b.Box(Vector3.Zero, new Vector3(0.06f, 0.14f, FencePostSpacing), Wood));

        private static Mesh Drum(string name, Color paint) => Build(name, b =>
        {
            b.Cylinder(new Vector3(0f, -0.44f, 0f), new Vector3(0f, 0.88f, 0f), 0.3f, 0.3f, 8, paint, true, true);
            foreach (var y in new[] { -0.15f, 0.15f })
                b.Cylinder(new Vector3(0f, y - 0.02f, 0f), new Vector3(0f, 0.04f, 0f), 0.31f, 0.31f, 8, Palette.Steel, false, false);
        });

        private static Mesh Build(string name, Action<FacetBuilder> draw)
        {
            var b = new FacetBuilder();
            draw(b);
            return b.ToMesh(name);
        }
    }
}
