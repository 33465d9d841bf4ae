/*
 * Builds the track's moving scenery from its list of movers, which may be missing or empty.
 * AddMovers turns each entry into an object with its own mesh, an agent and a Shuttle that holds
 * both end points, all under one root and sharing one material. An entry marked Cable also gets
 * fixed cables and pylons from the Cable method, which asks the track for the ground height under
 * them.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Navigation;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Metres the cable hangs above a cable car's origin.</summary>
    private const float CableAbove = 3.2f;

    /// <summary>The track's movers: each shuttles level between its ends on an agent that never looks for the ground.</summary>
    public static void AddMovers(RaceRigContext rig)
    {
        var movers = rig.Track.Scenery?.Movers;
        if (movers is not { Length: > 0 })
            return;
        var root = new SceneObject("Movers");
        var material = MaterialLibrary.Lit("Movers", Color.White, 0.3f, 0.1f);
        foreach (var m in movers)
        {
            // From and To are plan positions, so their Y becomes world Z. One Height serves both
            // ends, which keeps the run level.
            var a = new Vector3(m.From.X, m.Height, m.From.Y);
            var b = new Vector3(m.To.X, m.Height, m.To.Y);
            // The ends must differ: normalising a zero vector gives NaN and no usable facing.
            var facing = GameMath.LookRotation(Vector3.Normalize(b - a), Vector3.UnitY);
            var o = new SceneObject(m.Name) { Layer = Layers.Distant };
            o.SetParent(root, keepWorldPose: false);
            o.Transform.SetPositionAndRotation(a, facing);
            var shape = new FacetBuilder();
            m.Shape(shape, Vector3.Zero, 1f, 0f);
            o.AddComponent<MeshFilter>().SharedMesh = shape.ToMesh(m.Name);
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            r.ShadowCasting = ShadowCastingMode.On;
            var agent = o.AddComponent<NavigationAgent>();
            agent.Speed = m.Speed;
            agent.AngularSpeed = 20f;
            agent.GroundMask = 0;
            var shuttle = o.AddComponent<Shuttle>();
            shuttle.pointA = a;
            shuttle.pointB = b;
            shuttle.pause = 6f;
            if (m.Cable)
                Cable(rig, root, material, a + Vector3.UnitY * CableAbove, b + Vector3.UnitY * CableAbove);
        }
    }

    // The cable between two pylons standing on the land under its ends.
    private static void Cable(RaceRigContext rig, SceneObject root, Material material, Vector3 a, Vector3 b)
    {
        var f = new FacetBuilder();
        var dir = Vector3.Normalize(b - a);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        // Two parallel cables, 0.9 either side of the centre line, so 1.8 apart.
        foreach (var s in new[] { -0.9f, 0.9f })
            f.Beam(a + side * s, b + side * s, 0.08f, 0.08f, Vector3.UnitY, Palette.Shade(Palette.Steel, 0.6f));
        // Pylons stand 4 beyond each end of the run, clear of the point where the car turns back.
        foreach (var end in new[] { a - dir * 4f, b + dir * 4f })
        {
            // The foot goes 1 below the sampled ground, so no gap shows where the land slopes
            // under the post.
            var ground = Ground(rig, end).Y - 1f;
            // The post is vertical, so its reference direction is dir; UnitY, as used for the
            // cables, would be parallel to it.
            f.Beam(new Vector3(end.X, ground, end.Z), end + Vector3.UnitY * 1.5f, 1.2f, 1.2f, dir, Palette.Shade(Palette.Steel, 0.8f));
            f.Box(end + Vector3.UnitY * 1.6f, new Vector3(3f, 0.4f, 1f), Palette.Shade(Palette.Steel, 0.7f));
        }

        var o = new SceneObject("Cable") { Layer = Layers.Distant };
        o.SetParent(root, keepWorldPose: false);
        var mesh = f.ToMesh("Cable");
        // The cable hangs from the root and not from the car, so it stays put and can be static.
        mesh.IsStatic = true;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.IsStatic = true;
    }
}
