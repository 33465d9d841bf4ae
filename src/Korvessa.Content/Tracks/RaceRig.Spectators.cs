/*
 * Populates the land beside a track with a walking group and a service road. AddSpectators turns
 * the walk's track spots into points on the ground, shifts a copy of them sideways for each
 * person, and hands the central line to AddServiceRoad. That method lays the strip, asks Crossing
 * where the walk meets it, puts a brake zone there and sends a cart back and forth. Place and
 * Ground supply the heights throughout, and cart and zone are tied together by ServiceTag. Without
 * a walk of at least two points none of this is built, the road and cart included.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Animation;
using Korvessa.Engine.Navigation;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Tag of the service cart, the agent the crossing's brake zone slows.</summary>
    public const string ServiceTag = "Marshal";

    /// <summary>
    /// In metres; it sets both the strip's width and, with 2 m added, the width of the brake zone.
    /// </summary>
    private const float ServiceRoadWidth = 4.5f;

    /// <summary>
    /// Shirts, skins and trousers are picked by the person's index modulo 7, 4 and 3, so a whole
    /// outfit repeats only after 84 people.
    /// </summary>
    private static readonly Color[] Shirts =
    {
        Color.FromHex(0xD94A38), Color.FromHex(0x2F7FD0), Color.FromHex(0xF2C230), Color.FromHex(0x3FA35B),
        Color.FromHex(0xEDEBE6), Color.FromHex(0x8E4FB8), Color.FromHex(0xE07A2E),
    };

    private static readonly Color[] Skins = { Color.FromHex(0xE8BE9A), Color.FromHex(0xB9825A), Color.FromHex(0x7A4E32), Color.FromHex(0xF1D2B6) };

    /// <summary>
    /// The track's spectators, each walking its own line of the shared walk once the race starts,
    /// the service road their walk crosses, and a marshal's cart shuttling along it that slows
    /// through the crossing.
    /// </summary>
    public static void AddSpectators(RaceRigContext rig)
    {
        var area = rig.Track.Spectators;
        if (area == null || area.Walk.Length < 2)
            return;
        var root = new SceneObject("Spectators");
        var material = MaterialLibrary.Lit("Spectators", Color.White, 0.2f, 0.05f);
        var walk = Array.ConvertAll(area.Walk, s => Place(rig, s));
        // The first two points must differ on the level, since normalizing a zero vector gives
        // NaN. The sideways direction comes from this first leg alone, so each person's line is
        // the shared walk shifted as a whole, even around bends.
        var first = Flat(walk[1] - walk[0]);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, first));
        for (var i = 0; i < area.Count; i++)
        {
            // A loose group: side by side, every other one a step behind.
            var across = (i - (area.Count - 1) * 0.5f) * 1.1f;
            // Centred on the walk: five people stand at −2.2, −1.1, 0, 1.1 and 2.2 m. The step
            // back for odd indices moves only the starting point, and later waypoints stay level
            // with the group.
            var behind = i % 2 * 1.2f;
            var points = new Vector3[walk.Length];
            // Grounding comes after the shift, because the land under a person's own line can be
            // higher or lower than under the shared walk.
            for (var p = 0; p < walk.Length; p++)
                points[p] = Ground(rig, walk[p] + side * across - (p == 0 ? first * behind : Vector3.Zero));
            var path = WaypointPaths.Walk("Spectator Walk " + i, points, root.Transform);
            var person = Spectator(root, "Spectator " + i, points[0], GameMath.LookRotation(first, Vector3.UnitY), material, i);
            var mover = person.AddComponent<NavMover>();
            mover.path = path;
            // Four paces, 1.3, 1.42, 1.54 and 1.66, repeat through the group so that it spreads
            // out on the way.
            mover.speed = 1.3f + 0.12f * (i % 4);
        }

        AddServiceRoad(rig, area, walk, root, material);
    }

    /// <summary>
    /// Converts a distance along the track and an offset across it into a world point at ground
    /// level.
    /// </summary>
    private static Vector3 Place(RaceRigContext rig, TrackSpot spot) => Ground(rig, rig.Model.Path.PoseAt(spot.Along).Offset(spot.Across));

    /// <summary>
    /// Replaces the point's height with the land's. If the model has no height function, the point
    /// keeps the height it came with, so callers must pass a sensible Y.
    /// </summary>
    private static Vector3 Ground(RaceRigContext rig, Vector3 p)
    {
        if (rig.Model.GroundHeight is { } height)
            p.Y = height(p.X, p.Z);
        return p;
    }

    /// <summary>
    /// The unit direction on the level; the input needs some horizontal length.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    /// <summary>A low-poly person standing at its feet's position: legs from the hips, a torso with the head and arms on it.</summary>
    private static SceneObject Spectator(SceneObject parent, string name, Vector3 at, Quaternion facing, Material material, int look)
    {
        var person = new SceneObject(name);
        person.SetParent(parent, keepWorldPose: false);
        person.Transform.SetPositionAndRotation(at, facing);
        var shirt = Shirts[look % Shirts.Length];
        var skin = Skins[look % Skins.Length];
        var trousers = look % 3 == 0 ? Color.FromHex(0x2B3A55) : look % 3 == 1 ? Color.FromHex(0x4A4A4A) : Color.FromHex(0x6B5A40);

        // Makes one jointed part. Its boxes are modelled around the pivot, so rotating the object
        // swings the limb from the hip or shoulder.
        SceneObject Part(SceneObject on, string part, Vector3 pivot, Action<FacetBuilder> build)
        {
            var o = new SceneObject(part);
            o.SetParent(on, keepWorldPose: false);
            o.Transform.LocalPosition = pivot;
            var b = new FacetBuilder();
            build(b);
            o.AddComponent<MeshFilter>().SharedMesh = b.ToMesh(name + " " + part);
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            return o;
        }

        // The body's pivot is at hip height, 0.92 m, and the hair ends 1 m above it, which makes a
        // person 1.92 m tall.
        var body = Part(person, "Body", new Vector3(0f, 0.92f, 0f), b =>
        {
            b.Box(new Vector3(0f, 0.3f, 0f), new Vector3(0.42f, 0.6f, 0.24f), shirt);
            b.Box(new Vector3(0f, 0.65f, 0f), new Vector3(0.1f, 0.1f, 0.1f), skin);
            b.Box(new Vector3(0f, 0.82f, 0f), new Vector3(0.22f, 0.26f, 0.24f), skin);
            b.Box(new Vector3(0f, 0.97f, -0.01f), new Vector3(0.24f, 0.06f, 0.26f), look % 2 == 0 ? Color.FromHex(0x3A2A1E) : shirt);
        });
        // Legs hang from the person, not the body, so moving the torso leaves them in place. The
        // shoe's underside is 0.92 below the hip, exactly at the feet's position.
        var leftLeg = Part(person, "Leg_L", new Vector3(-0.11f, 0.92f, 0f), b =>
        {
            b.Box(new Vector3(0f, -0.44f, 0f), new Vector3(0.16f, 0.86f, 0.18f), trousers);
            b.Box(new Vector3(0f, -0.88f, 0.05f), new Vector3(0.16f, 0.08f, 0.28f), Palette.AsphaltDark);
        });
        var rightLeg = Part(person, "Leg_R", new Vector3(0.11f, 0.92f, 0f), b =>
        {
            b.Box(new Vector3(0f, -0.44f, 0f), new Vector3(0.16f, 0.86f, 0.18f), trousers);
            b.Box(new Vector3(0f, -0.88f, 0.05f), new Vector3(0.16f, 0.08f, 0.28f), Palette.AsphaltDark);
        });
        // Arms are children of the body and follow it. The 0.27 offset is half the torso plus half
        // the arm, 0.21 + 0.06, so they touch its sides.
        var leftArm = Part(body, "Arm_L", new Vector3(-0.27f, 0.56f, 0f), b =>
        {
            b.Box(new Vector3(0f, -0.22f, 0f), new Vector3(0.12f, 0.44f, 0.13f), shirt);
            b.Box(new Vector3(0f, -0.5f, 0f), new Vector3(0.1f, 0.14f, 0.1f), skin);
        });
        var rightArm = Part(body, "Arm_R", new Vector3(0.27f, 0.56f, 0f), b =>
        {
            b.Box(new Vector3(0f, -0.22f, 0f), new Vector3(0.12f, 0.44f, 0.13f), shirt);
            b.Box(new Vector3(0f, -0.5f, 0f), new Vector3(0.1f, 0.14f, 0.1f), skin);
        });

        var animator = person.AddComponent<Animator>();
        // The clip takes the transforms of the five parts, so all of them must exist by now, in
        // this order.
        animator.AddClip("Run", new StrideClip(body.Transform, leftLeg.Transform, rightLeg.Transform, leftArm.Transform, rightArm.Transform));
        return person;
    }

    /// <summary>The service road as a strip over the land, the brake zone where the walk crosses it, and the cart.</summary>
    private static void AddServiceRoad(RaceRigContext rig, SpectatorArea area, Vector3[] walk, SceneObject root, Material material)
    {
        var from = Place(rig, area.ServiceRoadFrom);
        var to = Place(rig, area.ServiceRoadTo);
        var along = Flat(to - from);
        var across = Vector3.Cross(Vector3.UnitY, along);
        // Measured without the height difference, because it is multiplied by the level direction;
        // a sloping length would run past the end.
        var length = Vector3.Distance(new Vector3(from.X, 0f, from.Z), new Vector3(to.X, 0f, to.Z));
        var b = new FacetBuilder();
        // Pieces are at most 5 m long, so that the strip follows the land: 42 m gives 9 pieces of
        // about 4.67 m.
        var pieces = Math.Max(1, (int)MathF.Ceiling(length / 5f));
        var half = ServiceRoadWidth * 0.5f;
        for (var i = 0; i < pieces; i++)
        {
            // One piece's end uses the same formula as the next one's start, so neighbours meet
            // without a gap. Both edges take the centre line's height, which keeps the strip level
            // across.
            var a = Ground(rig, from + along * (length * i / pieces));
            var c = Ground(rig, from + along * (length * (i + 1) / pieces));
            var lift = Vector3.UnitY * 0.05f;
            b.Quad(a - across * half + lift, c - across * half + lift, c + across * half + lift, a + across * half + lift, Palette.AsphaltWorn);
            // Every other piece carries a centre dash 12 cm wide. It is lifted 6 cm against the
            // road's 5, so the two surfaces don't coincide.
            if (i % 2 == 0)
                b.Quad(a - across * 0.06f + lift * 1.2f, c - across * 0.06f + lift * 1.2f, c + across * 0.06f + lift * 1.2f, a + across * 0.06f + lift * 1.2f, Palette.LineWhite);
        }

        var road = new SceneObject("Service Road") { Layer = Layers.Scenery };
        road.SetParent(root, keepWorldPose: false);
        road.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Service Road");
        road.AddComponent<MeshRenderer>().SharedMaterial = material;

        // If the walk never meets the road there is no zone, but the cart still runs.
        if (Crossing(walk, from, to) is { } crossing)
        {
            var zone = new SceneObject("Crossing Brake Zone") { Layer = Physics.IgnoreRaycastLayer };
            zone.SetParent(root, keepWorldPose: false);
            zone.Transform.SetPositionAndRotation(Ground(rig, crossing) + Vector3.UnitY * 1.5f, GameMath.LookRotation(along, Vector3.UnitY));
            var box = zone.AddComponent<BoxCollider>();
            // Reaches 8 m along the road to either side of the crossing, so the cart is inside
            // before it gets to the walkers. Centred 1.5 m up, the box spans from 0.5 m below the
            // ground to 3.5 m above.
            box.Size = new Vector3(ServiceRoadWidth + 2f, 4f, 16f);
            box.IsTrigger = true;
            var brake = zone.AddComponent<BrakeZone>();
            brake.agentTag = ServiceTag;
            brake.targetSpeed = 1.5f;
        }

        // The cart turns 4 m short of both ends: on a 42 m road it runs between 4 and 38. The road
        // must be longer than 8 m for the second point to lie beyond the first.
        var cartStart = Ground(rig, from + along * 4f);
        var cart = ServiceCart(root, cartStart, GameMath.LookRotation(along, Vector3.UnitY), material);
        var shuttle = cart.AddComponent<Shuttle>();
        shuttle.pointA = cartStart;
        shuttle.pointB = Ground(rig, to - along * 4f);
    }

    /// <summary>Where the walk first crosses the road's line, on the level.</summary>
    private static Vector3? Crossing(Vector3[] walk, Vector3 from, Vector3 to)
    {
        // Works on X and Z only and solves r0 + r·t = w0 + w·u with cross products, t being the
        // fraction along the road and u along the walk's leg. For a road from (0, 0) to (10, 0)
        // and a leg from (4, −3) to (4, 1), the denominator is 40, t is 0.4 and u is 0.75, which
        // gives (4, 0).
        var r0 = new Vector2(from.X, from.Z);
        var r = new Vector2(to.X, to.Z) - r0;
        for (var i = 0; i + 1 < walk.Length; i++)
        {
            var w0 = new Vector2(walk[i].X, walk[i].Z);
            var w = new Vector2(walk[i + 1].X, walk[i + 1].Z) - w0;
            var denominator = r.X * w.Y - r.Y * w.X;
            // Parallel legs and legs without length have no single meeting point and would divide
            // by almost zero.
            if (MathF.Abs(denominator) < 1e-6f)
                continue;
            var d = w0 - r0;
            var t = (d.X * w.Y - d.Y * w.X) / denominator;
            var u = (d.X * r.Y - d.Y * r.X) / denominator;
            // Both ranges include their ends, so a waypoint lying on the road counts. The first
            // hit in walking order wins, not the one nearest the road's start.
            if (t is >= 0f and <= 1f && u is >= 0f and <= 1f)
            {
                var p = r0 + r * t;
                // The height is interpolated along the road, and the 2D point's Y goes back into
                // world Z.
                return new Vector3(p.X, from.Y + (to.Y - from.Y) * t, p.Y);
            }
        }

        return null;
    }

    /// <summary>A marshal's buggy on a navigation agent: white with an orange stripe and a beacon.</summary>
    private static SceneObject ServiceCart(SceneObject parent, Vector3 at, Quaternion facing, Material material)
    {
        var cart = new SceneObject("Marshal Cart") { Tag = ServiceTag };
        cart.SetParent(parent, keepWorldPose: false);
        cart.Transform.SetPositionAndRotation(at, facing);
        var b = new FacetBuilder();
        var white = Palette.KerbWhite;
        var orange = Color.FromHex(0xE8731E);
        b.Box(new Vector3(0f, 0.55f, 0f), new Vector3(1.3f, 0.45f, 2.3f), white);
        // The stripe is 2 cm wider and longer than the hull, so it stands 1 cm proud on each side
        // and stays visible.
        b.Box(new Vector3(0f, 0.62f, 0f), new Vector3(1.32f, 0.1f, 2.32f), orange);
        b.Box(new Vector3(0f, 0.95f, -0.2f), new Vector3(1.1f, 0.35f, 0.5f), Palette.AsphaltDark);
        // The index picks the corner: odd or even gives the side, below 2 gives the front. The
        // wheels use the same scheme.
        for (var i = 0; i < 4; i++)
            b.Box(new Vector3(i % 2 == 0 ? -0.55f : 0.55f, 1.45f, i < 2 ? 0.55f : -0.75f), new Vector3(0.06f, 1.0f, 0.06f), Palette.Steel);
        b.Box(new Vector3(0f, 1.98f, -0.1f), new Vector3(1.25f, 0.08f, 1.5f), white);
        b.Box(new Vector3(0f, 2.07f, 0.4f), new Vector3(0.5f, 0.1f, 0.14f), orange);
        for (var i = 0; i < 4; i++)
            b.Box(new Vector3(i % 2 == 0 ? -0.62f : 0.62f, 0.25f, i < 2 ? 0.75f : -0.75f), new Vector3(0.2f, 0.5f, 0.5f), Palette.AsphaltDark);
        cart.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Marshal Cart");
        cart.AddComponent<MeshRenderer>().SharedMaterial = material;

        // Kinematic, so forces don't push the cart and its movement is left to the navigation
        // agent.
        cart.AddComponent<RigidBody>().IsKinematic = true;
        // The collider sits on a child that repeats the tag, so a tag check succeeds on either
        // object.
        var shape = new SceneObject("Cart Shape") { Tag = ServiceTag };
        shape.SetParent(cart, keepWorldPose: false);
        shape.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        shape.AddComponent<BoxCollider>().Size = new Vector3(1.3f, 1.2f, 2.3f);
        var agent = cart.AddComponent<NavigationAgent>();
        // Normal driving speed, four times the 1.5 that the brake zone sets as its target.
        agent.Speed = 6f;
        agent.AngularSpeed = 120f;
        agent.StoppingDistance = 0.3f;
        return cart;
    }
}
