using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>Cheap low-poly scenery: trees, rocks, the gantry, stands, boards, a lighthouse, boats, the far coast.</summary>
public static class TrackProps
{
    /// <summary>A stone pine: bare trunk under a wide flat crown (16 triangles).</summary>
    public static void UmbrellaPine(FacetBuilder b, Vector3 foot, float scale, float seed)
    {
        var h = 7f * scale;
        var lean = new Vector3(MathF.Sin(seed * 7f), 0, MathF.Cos(seed * 5f)) * 0.8f * scale;
        var top = foot + new Vector3(0, h, 0) + lean;
        b.Cylinder(foot - Vector3.UnitY * 0.3f, top - foot + Vector3.UnitY * 0.3f, 0.28f * scale, 0.18f * scale, 3, Palette.Trunk, false, false, seed);
        b.SolidCapsule(foot, top, 0.3f * scale);
        var r = 3.6f * scale;
        var crown = Palette.Shade(Palette.Pine, 0.9f + 0.2f * Frac(seed * 13.1f));
        b.SwayFrom(foot.Y);
        Crown(b, top + Vector3.UnitY * 0.3f * scale, r, 1.1f * scale, 0.9f * scale, 5, crown, seed);
        b.SwayFrom(float.NaN);
    }

    /// <summary>A tall narrow cypress (about 14 triangles).</summary>
    public static void Cypress(FacetBuilder b, Vector3 foot, float scale, float seed)
    {
        var h = 9f * scale;
        b.Cylinder(foot - Vector3.UnitY * 0.3f, new Vector3(0, 1.3f * scale, 0), 0.2f * scale, 0.2f * scale, 3, Palette.Trunk, false, false, seed);
        // The crown is dense to its foot, so the whole narrow tree stops a car.
        b.SolidCapsule(foot, foot + new Vector3(0, h * 0.8f, 0), 0.6f * scale);
        var color = Palette.Shade(Palette.Cypress, 0.9f + 0.2f * Frac(seed * 7.7f));
        b.SwayFrom(foot.Y);
        Crown(b, foot + new Vector3(0, 0.9f * scale + h * 0.32f, 0), 1.2f * scale, h * 0.68f, h * 0.32f, 5, color, seed);
        b.SwayFrom(float.NaN);
    }

    /// <summary>A roadside bush: a squat, faceted blob, soft enough to drive through.</summary>
    public static void Bush(FacetBuilder b, Vector3 foot, float scale, float seed)
    {
        var color = Palette.Shade(Palette.Bush, 0.85f + 0.3f * Frac(seed * 3.3f));
        b.SwayFrom(foot.Y);
        Crown(b, foot + new Vector3(0, 0.45f * scale, 0), 1.2f * scale, 0.8f * scale, 0.5f * scale, 5, color, seed);
        b.SwayFrom(float.NaN);
    }

    /// <summary>A double cone: a ring at centre with a tip above and a tip below.</summary>
    private static void Crown(FacetBuilder b, Vector3 center, float radius, float up, float down, int sides, Color color, float seed)
    {
        var tipUp = center + new Vector3(0, up, 0);
        var tipDown = center - new Vector3(0, down, 0);
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = seed + MathF.Tau * i / sides;
            var rr = radius * (0.85f + 0.3f * Frac(seed * 17f + i * 0.37f));
            ring[i] = center + new Vector3(MathF.Cos(a) * rr, (Frac(seed * 5f + i) - 0.5f) * 0.3f * up, MathF.Sin(a) * rr);
        }

        var lit = Palette.Shade(color, 1.08f);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            b.Triangle(tipUp, ring[j], ring[i], lit);
            b.Triangle(tipDown, ring[i], ring[j], color);
        }
    }

    /// <summary>A faceted boulder (8 triangles) sitting on its base point.</summary>
    public static void Rock(FacetBuilder b, Vector3 foot, float size, float seed)
    {
        var c = foot + new Vector3(0, size * 0.35f, 0);
        var p = new Vector3[6];
        p[0] = c + new Vector3(0, size * (0.7f + 0.3f * Frac(seed)), 0);
        p[5] = c - new Vector3(0, size * 0.6f, 0);
        for (var i = 0; i < 4; i++)
        {
            var a = seed * 3f + MathF.Tau * i / 4f;
            var r = size * (0.8f + 0.4f * Frac(seed * 11f + i));
            p[1 + i] = c + new Vector3(MathF.Cos(a) * r, (Frac(seed * 7f + i) - 0.5f) * size * 0.4f, MathF.Sin(a) * r);
        }

        b.SolidBox(c + new Vector3(0, size * 0.05f, 0), new Vector3(1.3f * size, 1.2f * size, 1.3f * size));
        var color = Frac(seed * 19f) > 0.5f ? Palette.Rock : Palette.RockDark;
        for (var i = 0; i < 4; i++)
        {
            var j = 1 + (i + 1) % 4;
            b.Triangle(p[0], p[j], p[1 + i], Palette.Shade(color, 1.1f));
            b.Triangle(p[5], p[1 + i], p[j], color);
        }
    }

    /// <summary>
    /// The start/finish gantry over the road at the pose: two pillars, a truss, a chequered banner
    /// and five white countdown lamps (in lamps, so a start sequence can light them in its colours).
    /// </summary>
    public static void Gantry(FacetBuilder b, FacetBuilder lamps, TrackPose pose, float halfSpan, float height)
    {
        b.Push(pose.Matrix);
        lamps.Push(pose.Matrix);
        var steel = Palette.Steel;
        for (var s = -1; s <= 1; s += 2)
        {
            var x = s * halfSpan;
            b.Box(new Vector3(x, height * 0.5f - 0.5f, 0), new Vector3(0.7f, height + 1f, 0.7f), steel);
            b.Box(new Vector3(x, 0.3f, 0), new Vector3(1.4f, 0.6f, 1.4f), Palette.Concrete);
            b.SolidBox(new Vector3(x, height * 0.5f - 0.5f, 0), new Vector3(1.4f, height + 1f, 1.4f));
        }

        b.Box(new Vector3(0, height + 0.5f, 0), new Vector3(2 * halfSpan + 0.7f, 0.35f, 0.8f), steel);
        b.Box(new Vector3(0, height - 0.6f, 0), new Vector3(2 * halfSpan + 0.7f, 0.35f, 0.8f), steel);
        for (var i = -6; i <= 6; i++)
            b.Beam(new Vector3(i * halfSpan / 6.5f - 1f, height - 0.45f, 0.42f), new Vector3(i * halfSpan / 6.5f + 1f, height + 0.35f, 0.42f), 0.1f, 0.1f, Vector3.UnitZ, steel);

        // Chequered banner on both faces, then the lamp housing facing the grid.
        const int columns = 18;
        var bannerHalf = halfSpan * 0.62f;
        for (var i = 0; i < columns; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                var x0 = -bannerHalf + 2 * bannerHalf * i / columns;
                var x1 = -bannerHalf + 2 * bannerHalf * (i + 1) / columns;
                var y0 = height + 0.75f + row * 0.55f;
                var y1 = y0 + 0.55f;
                var color = (i + row) % 2 == 0 ? Palette.Black : Palette.KerbWhite;
                b.Quad(new Vector3(x0, y0, -0.42f), new Vector3(x0, y1, -0.42f), new Vector3(x1, y1, -0.42f), new Vector3(x1, y0, -0.42f), color);
                b.Quad(new Vector3(x1, y0, 0.42f), new Vector3(x1, y1, 0.42f), new Vector3(x0, y1, 0.42f), new Vector3(x0, y0, 0.42f), color);
            }
        }

        // The banner's backing is thinner than the truss, so the chequers stand clear of it and do
        // not flicker when the gantry is seen from far down the straight.
        b.Box(new Vector3(0, height + 1.3f, 0), new Vector3(2 * bannerHalf, 1.1f, 0.6f), Palette.Plastic);
        b.Box(new Vector3(0, height - 1.3f, -0.1f), new Vector3(5.2f, 1.0f, 0.5f), Palette.Black);
        for (var i = 0; i < 5; i++)
        {
            var x = (i - 2) * 0.95f;
            // White, so the start sequence's colour is the colour they glow.
            lamps.Box(new Vector3(x, height - 1.3f, -0.37f), new Vector3(0.55f, 0.55f, 0.06f), Color.White);
        }

        lamps.Pop();
        b.Pop();
    }

    /// <summary>A covered grandstand of stepped tiers, its front along the pose's right axis.</summary>
    public static void Grandstand(FacetBuilder b, Matrix4x4 place, float length, int tiers)
    {
        b.Push(place);
        var seatColors = new[] { Palette.BarrierBlue, Palette.KerbWhite, Palette.BarrierRed, Palette.Accent };
        for (var t = 0; t < tiers; t++)
        {
            var y = 0.6f + t * 0.75f;
            var z = t * 1.1f;
            b.Box(new Vector3(0, y * 0.5f, z + 0.55f), new Vector3(length, y, 1.1f), Palette.Concrete, seatColors[t % seatColors.Length]);
        }

        // One block for the tiers, so a car hits the front step rather than climbing the seats.
        var topY = 0.6f + (tiers - 1) * 0.75f;
        b.SolidBox(new Vector3(0, topY * 0.5f, tiers * 0.55f), new Vector3(length, topY, tiers * 1.1f));

        var backZ = tiers * 1.1f;
        var roofY = 0.6f + tiers * 0.75f + 3.2f;
        b.Box(new Vector3(0, roofY * 0.5f, backZ + 0.2f), new Vector3(length, roofY, 0.4f), Palette.Shade(Palette.Concrete, 0.9f));
        b.SolidBox(new Vector3(0, roofY * 0.5f, backZ + 0.2f), new Vector3(length, roofY, 0.4f));
        for (var i = 0; i <= 4; i++)
            b.Box(new Vector3(-length * 0.5f + i * length / 4f, roofY * 0.5f, 0.1f), new Vector3(0.25f, roofY, 0.25f), Palette.Steel);
        b.Push(Matrix4x4.CreateRotationX(-0.12f) * Matrix4x4.CreateTranslation(0, roofY, backZ * 0.5f));
        b.Box(Vector3.Zero, new Vector3(length + 1f, 0.25f, backZ + 2.5f), Palette.KerbWhite, Palette.Shade(Palette.BarrierBlue, 0.9f));
        b.Pop();
        b.Pop();
    }

    /// <summary>A hoarding on two legs, facing −Z of its placement.</summary>
    public static void Billboard(FacetBuilder b, Matrix4x4 place, Color face, Color stripe)
    {
        b.Push(place);
        b.Box(new Vector3(-2.2f, 1.2f, 0.1f), new Vector3(0.2f, 2.4f, 0.2f), Palette.Steel);
        b.Box(new Vector3(2.2f, 1.2f, 0.1f), new Vector3(0.2f, 2.4f, 0.2f), Palette.Steel);
        b.SolidBox(new Vector3(-2.2f, 1.2f, 0.1f), new Vector3(0.3f, 2.4f, 0.3f));
        b.SolidBox(new Vector3(2.2f, 1.2f, 0.1f), new Vector3(0.3f, 2.4f, 0.3f));
        b.SolidBox(new Vector3(0, 3.0f, 0), new Vector3(6f, 2f, 0.2f));
        b.Box(new Vector3(0, 3.0f, 0), new Vector3(6f, 2f, 0.15f), Palette.KerbWhite);
        b.Box(new Vector3(0, 3.0f, -0.09f), new Vector3(5.7f, 1.7f, 0.03f), face);
        b.Box(new Vector3(0, 2.7f, -0.11f), new Vector3(5.7f, 0.35f, 0.02f), stripe);
        b.Box(new Vector3(-1.6f, 3.3f, -0.11f), new Vector3(1.6f, 0.6f, 0.02f), Palette.KerbWhite);
        b.Pop();
    }

    /// <summary>A braking marker on a post, facing −Z of its placement, with one to three bars.</summary>
    public static void BrakeBoard(FacetBuilder b, Matrix4x4 place, int bars)
    {
        b.Push(place);
        b.Box(new Vector3(0, 1.0f, 0.06f), new Vector3(0.14f, 2.0f, 0.14f), Palette.Steel);
        b.SolidBox(new Vector3(0, 1.0f, 0.06f), new Vector3(0.25f, 2.0f, 0.25f));
        b.Box(new Vector3(0, 1.7f, 0), new Vector3(1.1f, 1.1f, 0.08f), Palette.KerbWhite);
        for (var i = 0; i < bars; i++)
            b.Box(new Vector3(0, 1.35f + i * 0.35f, -0.05f), new Vector3(0.85f, 0.16f, 0.02f), Palette.Black);
        b.Pop();
    }

    /// <summary>A red and white lighthouse with a keeper's cottage; the lantern goes into lamps.</summary>
    public static void Lighthouse(FacetBuilder b, FacetBuilder lamps, Vector3 foot)
    {
        const int bands = 6;
        const float h = 22f;
        for (var i = 0; i < bands; i++)
        {
            var y0 = h * i / bands;
            var y1 = h * (i + 1) / bands;
            var r0 = 2.6f - 1.0f * i / bands;
            var r1 = 2.6f - 1.0f * (i + 1) / bands;
            b.Cylinder(foot + new Vector3(0, y0 - (i == 0 ? 1f : 0f), 0), new Vector3(0, y1 - y0 + (i == 0 ? 1f : 0f), 0), r0, r1, 10,
                i % 2 == 0 ? Palette.KerbWhite : Palette.KerbRed, false, false);
        }

        b.SolidCapsule(foot, foot + new Vector3(0, h, 0), 2.5f);
        b.Cylinder(foot + new Vector3(0, h, 0), new Vector3(0, 0.4f, 0), 2.3f, 2.3f, 10, Palette.Black, true, true);
        lamps.Cylinder(foot + new Vector3(0, h + 0.4f, 0), new Vector3(0, 2f, 0), 1.2f, 1.2f, 8, Palette.HeadLamp, false, false);
        b.Cylinder(foot + new Vector3(0, h + 2.4f, 0), new Vector3(0, 1.6f, 0), 1.6f, 0.1f, 8, Palette.KerbRed, true, false);
        b.Box(foot + new Vector3(6f, 1.5f, 2f), new Vector3(7f, 3.6f, 5f), Palette.KerbWhite);
        b.SolidBox(foot + new Vector3(6f, 1.5f, 2f), new Vector3(7f, 3.6f, 5f));
        b.Push(Matrix4x4.CreateTranslation(foot + new Vector3(6f, 3.3f, 2f)));
        var roof = new[] { new Vector2(-2.9f, 0), new Vector2(0, 1.8f), new Vector2(2.9f, 0) };
        b.Push(Matrix4x4.CreateRotationY(MathF.PI / 2f));
        b.Extrude(roof, -3.7f, 3.7f, Palette.BarrierRed, Palette.KerbWhite);
        b.Pop();
        b.Pop();
    }

    /// <summary>A small sailing boat on the water, heading along yaw (radians).</summary>
    public static void Boat(FacetBuilder b, Vector3 at, float yaw, float scale)
    {
        b.Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at));
        var hull = new[] { new Vector2(-1.1f, 0.7f), new Vector2(1.1f, 0.7f), new Vector2(0.7f, -0.3f), new Vector2(-0.7f, -0.3f) };
        b.Extrude(hull, -3f, 3f, Palette.KerbWhite, Palette.Shade(Palette.BarrierBlue, 0.8f));
        b.Triangle(new Vector3(0, 1f, -1.5f), new Vector3(0, 8f, 0.3f), new Vector3(0, 1f, 2.2f), Palette.KerbWhite);
        b.Triangle(new Vector3(0, 1f, -1.5f), new Vector3(0, 1f, 2.2f), new Vector3(0, 8f, 0.3f), Palette.Shade(Palette.KerbWhite, 0.85f));
        b.Pop();
    }

    /// <summary>
    /// A band of far coast on the horizon from angle a0 to a1 (radians about north): cliffs rising
    /// out of the sea at the radius, a shoulder, then a crest depth metres further out. The band
    /// tapers into the sea at both ends as headlands. Faces look toward the centre (the circuit).
    /// The cliffs stay clear of the land area (x0, z0, x1, z1) so the two never cut into each other.
    /// </summary>
    public static void DistantHills(FacetBuilder b, Vector3 center, float radius, float depth, float a0, float a1, int columns,
        float cliffHeight, float crestHeight, Color land, Color cliff, Vector4 keepOut, int seed)
    {
        const int rows = 4;
        Span<Vector3> previous = stackalloc Vector3[rows];
        Span<Vector3> current = stackalloc Vector3[rows];
        for (var j = 0; j <= columns; j++)
        {
            var u = (float)j / columns;
            var a = a0 + (a1 - a0) * u;
            // Headlands: the land sinks into the sea over the last eighth at either end.
            var taper = Noise.SmoothStep(0f, 0.12f, MathF.Min(u, 1f - u));
            var n1 = Noise.Fractal(u * 9f, 0.5f, 3, seed);
            var n2 = Noise.Fractal(u * 5f, 2.5f, 3, seed + 7);
            var n3 = Noise.Hash(j, 3, seed);
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var exitX = dir.X > 0 ? (keepOut.Z - center.X) / dir.X : dir.X < 0 ? (keepOut.X - center.X) / dir.X : float.MaxValue;
            var exitZ = dir.Y > 0 ? (keepOut.W - center.Z) / dir.Y : dir.Y < 0 ? (keepOut.Y - center.Z) / dir.Y : float.MaxValue;
            var front = MathF.Max(radius + 60f * n2, MathF.Min(exitX, exitZ) + 40f);
            var cliffTop = cliffHeight * (0.55f + 0.45f * n1 + 0.3f * n3) * taper;
            var crest = MathF.Max(cliffTop + 10f, crestHeight * (0.6f + 0.4f * n2 + 0.25f * Noise.Hash(j, 4, seed))) * taper;
            var shoulder = cliffTop + (crest - cliffTop) * (0.35f + 0.3f * Noise.Hash(j, 5, seed));
            Vector3 At(float r, float y) => center + new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
            current[0] = At(front, -6f);
            current[1] = At(front + 18f + 20f * n3, MathF.Max(cliffTop, 2f));
            current[2] = At(front + depth * (0.4f + 0.15f * n1), shoulder + 2f);
            current[3] = At(front + depth * (0.9f + 0.2f * Noise.Hash(j, 6, seed)), crest + 4f);
            if (j > 0)
            {
                for (var r = 0; r < rows - 1; r++)
                {
                    HillFacet(b, previous[r], previous[r + 1], current[r + 1], land, cliff, j * 7 + r, seed);
                    HillFacet(b, previous[r], current[r + 1], current[r], land, cliff, j * 7 + r + 3, seed);
                }
            }

            current.CopyTo(previous);
        }
    }

    // Steep faces are bare cliff, low gentle ones by the water sand, the rest scrub a little drier up high.
    private static void HillFacet(FacetBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color land, Color cliff, int index, int seed)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-6f)
            return;
        n = Vector3.Normalize(n);
        var mid = (p0 + p1 + p2) / 3f;
        var k = 0.9f + 0.2f * Noise.Hash(index, 1, seed);
        Color color;
        if (n.Y < 0.55f)
            color = Palette.Shade(cliff, k);
        else if (mid.Y < 6f)
            color = Palette.Shade(Palette.Sand, 0.8f * k);
        else
            color = Palette.Shade(Color.Lerp(land, Palette.Shade(Palette.GrassDry, 0.55f), Noise.SmoothStep(40f, 200f, mid.Y) * 0.4f), k);
        b.Triangle(p0, p1, p2, color);
    }

    /// <summary>
    /// A street light at a distance along the road: a pole outside the barrier on side (±1), an arm
    /// over the road, a glowing head; returns the head's centre.
    /// </summary>
    public static Vector3 StreetLight(FacetBuilder b, FacetBuilder lamps, TrackPose pose, float side, float offset)
    {
        var foot = pose.Offset(side * offset, -0.3f);
        var top = foot + Vector3.UnitY * 8.3f;
        var reach = top - pose.Right * side * 3.2f;
        b.Beam(foot, top, 0.22f, 0.22f, pose.Forward, Palette.Steel);
        b.SolidCapsule(foot, top, 0.2f);
        b.Beam(top, reach, 0.14f, 0.14f, Vector3.UnitY, Palette.Steel);
        lamps.Box(reach - Vector3.UnitY * 0.15f, new Vector3(0.5f, 0.12f, 0.9f), Color.White);
        return reach - Vector3.UnitY * 0.15f;
    }

    /// <summary>A date palm bent by the wind: a curved trunk in three pieces under a crown of drooping fronds.</summary>
    public static void Palm(FacetBuilder b, Vector3 foot, float scale, float seed)
    {
        var h = 7.5f * scale;
        var lean = new Vector3(MathF.Sin(seed * 3f), 0, MathF.Cos(seed * 3f)) * 0.35f * h;
        var p0 = foot - Vector3.UnitY * 0.3f;
        var p1 = foot + new Vector3(0, h * 0.4f, 0) + lean * 0.15f;
        var p2 = foot + new Vector3(0, h * 0.75f, 0) + lean * 0.5f;
        var p3 = foot + new Vector3(0, h, 0) + lean;
        b.SwayFrom(foot.Y);
        b.Cylinder(p0, p1 - p0, 0.3f * scale, 0.26f * scale, 3, Palette.Trunk, false, false, seed);
        b.Cylinder(p1, p2 - p1, 0.26f * scale, 0.22f * scale, 3, Palette.Trunk, false, false, seed);
        b.Cylinder(p2, p3 - p2, 0.22f * scale, 0.2f * scale, 3, Palette.Trunk, false, false, seed);
        b.SolidCapsule(foot, p2, 0.3f * scale);
        var frond = Palette.Shade(Color.FromHex(0x4F7A2E), 0.9f + 0.2f * Frac(seed * 5.3f));
        for (var i = 0; i < 6; i++)
        {
            var a = seed + MathF.Tau * i / 6f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X) * 0.45f * scale;
            var mid = p3 + dir * 1.8f * scale + Vector3.UnitY * 0.5f * scale;
            var tip = p3 + dir * 3.4f * scale - Vector3.UnitY * 1.1f * scale;
            b.Triangle(p3, mid + side, mid - side, frond);
            b.Triangle(p3, mid - side, mid + side, frond);
            b.Triangle(mid + side, tip, mid - side, Palette.Shade(frond, 0.85f));
            b.Triangle(mid - side, tip, mid + side, Palette.Shade(frond, 0.85f));
        }

        b.SwayFrom(float.NaN);
    }

    /// <summary>Dry desert scrub: a low, grey-green tuft.</summary>
    public static void Scrub(FacetBuilder b, Vector3 foot, float scale, float seed)
    {
        var color = Palette.Shade(Color.FromHex(0x8A8A55), 0.85f + 0.3f * Frac(seed * 3.7f));
        b.SwayFrom(foot.Y - 1f);
        Crown(b, foot + new Vector3(0, 0.3f * scale, 0), 0.9f * scale, 0.55f * scale, 0.3f * scale, 5, color, seed);
        b.SwayFrom(float.NaN);
    }

    /// <summary>A column cactus with one or two arms.</summary>
    public static void Cactus(FacetBuilder b, Vector3 foot, float scale, float seed)
    {
        var green = Palette.Shade(Color.FromHex(0x4E7A3A), 0.9f + 0.2f * Frac(seed * 2.1f));
        var h = 4.2f * scale;
        b.Cylinder(foot - Vector3.UnitY * 0.3f, new Vector3(0, h, 0), 0.35f * scale, 0.3f * scale, 5, green, false, true, seed);
        b.SolidCapsule(foot, foot + new Vector3(0, h, 0), 0.4f * scale);
        for (var arm = 0; arm < 1 + (int)(Frac(seed * 7.3f) * 2f); arm++)
        {
            var a = seed + arm * MathF.PI;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var root = foot + new Vector3(0, h * (0.4f + 0.15f * arm), 0);
            var elbow = root + dir * 1.0f * scale;
            b.Beam(root, elbow, 0.4f * scale, 0.4f * scale, Vector3.UnitY, green);
            b.Cylinder(elbow - Vector3.UnitY * 0.2f, new Vector3(0, 1.4f * scale, 0), 0.22f * scale, 0.2f * scale, 4, green, false, true, seed + arm);
        }
    }

    /// <summary>A mountain fir: a narrow trunk under three stacked cones (about 27 triangles).</summary>
    public static void Fir(FacetBuilder b, Vector3 foot, float scale, float seed)
    {
        var h = 11f * scale;
        b.Cylinder(foot - Vector3.UnitY * 0.3f, new Vector3(0, 1.6f * scale, 0), 0.25f * scale, 0.2f * scale, 3, Palette.Trunk, false, false, seed);
        var color = Palette.Shade(Palette.PineDark, 0.85f + 0.25f * Frac(seed * 9.1f));
        b.SolidCapsule(foot, foot + new Vector3(0, h * 0.7f, 0), 0.35f * scale);
        b.SwayFrom(foot.Y);
        for (var tier = 0; tier < 3; tier++)
        {
            var baseY = 1.2f * scale + tier * h * 0.26f;
            var r = (2.6f - 0.7f * tier) * scale;
            Crown(b, foot + new Vector3(0, baseY, 0), r, h * (0.42f - 0.06f * tier), 0.15f * scale, 5, Palette.Shade(color, 1f + 0.05f * tier), seed + tier);
        }

        b.SwayFrom(float.NaN);
    }

    /// <summary>A fir for the far slopes, seen only from afar: one tall four-sided cone (8 triangles).</summary>
    public static void FarFir(FacetBuilder b, Vector3 foot, float scale, float seed)
    {
        var color = Palette.Shade(Palette.PineDark, 0.8f + 0.25f * Frac(seed * 9.1f));
        Crown(b, foot + new Vector3(0, 1.5f * scale, 0), 2.4f * scale, 10f * scale, 1.8f * scale, 4, color, seed);
    }

    /// <summary>Where the wind pump's wheel turns, from its foot.</summary>
    public static readonly Vector3 WindPumpHub = new(0f, 12.6f, 0.8f);

    /// <summary>A wind pump facing +Z: a lattice tower and a tail vane behind; its wheel (<see cref="WindPumpWheel"/>) turns on its own at <see cref="WindPumpHub"/>.</summary>
    public static void WindPump(FacetBuilder b, FacetBuilder lamps, Vector3 foot)
    {
        const float h = 12f;
        var steel = Palette.Shade(Palette.Steel, 0.8f);
        for (var i = 0; i < 4; i++)
        {
            var a = MathF.PI * 0.25f + i * MathF.PI * 0.5f;
            var leg = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Beam(foot + leg * 2.2f - Vector3.UnitY * 0.5f, foot + leg * 0.4f + Vector3.UnitY * h, 0.18f, 0.18f, leg, steel);
            var next = new Vector3(MathF.Cos(a + MathF.PI * 0.5f), 0, MathF.Sin(a + MathF.PI * 0.5f));
            for (var r = 1; r <= 3; r++)
            {
                var t = r / 4f;
                var w = 2.2f + (0.4f - 2.2f) * t;
                b.Beam(foot + leg * w + Vector3.UnitY * h * t, foot + next * w + Vector3.UnitY * h * t, 0.1f, 0.1f, Vector3.UnitY, steel);
            }
        }

        b.SolidBox(foot + new Vector3(0, h * 0.5f, 0), new Vector3(3.4f, h, 3.4f));
        b.Box(foot + new Vector3(0, h + 0.6f, 0), new Vector3(0.6f, 0.6f, 1.6f), Palette.Shade(Palette.BarrierRed, 0.8f));
        b.Quad(foot + new Vector3(0, h + 0.4f, -1f), foot + new Vector3(0, h + 1.4f, -1f), foot + new Vector3(0, h + 1.8f, -3.2f), foot + new Vector3(0, h + 0.1f, -3.2f), Palette.KerbWhite);
        b.Quad(foot + new Vector3(0, h + 0.1f, -3.2f), foot + new Vector3(0, h + 1.8f, -3.2f), foot + new Vector3(0, h + 1.4f, -1f), foot + new Vector3(0, h + 0.4f, -1f), Palette.KerbWhite);
        // A water tank at its foot.
        b.Cylinder(foot + new Vector3(4f, -0.3f, 1f), new Vector3(0, 1.6f, 0), 2f, 2f, 8, Palette.Shade(Palette.Steel, 0.9f), false, true, 1f);
    }

    /// <summary>The wind pump's wheel of blades round its hub (the foot point), facing +Z and turning about it.</summary>
    public static void WindPumpWheel(FacetBuilder b, Vector3 foot, float scale, float seed)
    {
        for (var i = 0; i < 14; i++)
        {
            var a = MathF.Tau * i / 14f;
            var a1 = a + MathF.Tau / 30f;
            var inner = 0.4f;
            var outer = 2.6f;
            Vector3 P(float angle, float r) => foot + new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
            var c = i % 2 == 0 ? Palette.KerbWhite : Palette.Shade(Palette.Steel, 1.1f);
            b.Quad(P(a, inner), P(a, outer), P(a1, outer), P(a1, inner), c);
            b.Quad(P(a1, inner), P(a1, outer), P(a, outer), P(a, inner), c);
        }
    }

    /// <summary>A waterfall: a rock face with water falling down its front (+Z of the foot) into a foaming pool.</summary>
    public static void Waterfall(FacetBuilder b, FacetBuilder lamps, Vector3 foot)
    {
        const float h = 26f;
        for (var i = 0; i < 9; i++)
        {
            var x = (i - 4) * 5.5f;
            var top = h * (0.75f + 0.35f * Frac(i * 0.618f)) - MathF.Abs(i - 4) * 1.5f;
            Rock(b, foot + new Vector3(x, -1f, -4f - 2f * Frac(i * 0.37f)), 5f, i * 1.7f);
            // Faceted crags, tapering and leaning a little, so the cliff reads as rock rather than blocks.
            var lean = new Vector3(0.6f * (Frac(i * 0.43f) - 0.5f), 1f, 0.25f * (Frac(i * 0.29f) - 0.5f));
            b.Cylinder(foot + new Vector3(x, -1f, -7f), lean * top, 4f, 2.2f + Frac(i * 0.53f), 5, Palette.Shade(Palette.RockDark, 0.9f + 0.1f * Frac(i * 0.71f)), false, true, i * 1.3f);
        }

        var water = Color.FromHex(0xA9CFDE);
        for (var k = 0; k < 6; k++)
        {
            var y0 = h - 2f - k * (h - 2f) / 6f;
            var y1 = h - 2f - (k + 1) * (h - 2f) / 6f;
            var spread0 = 2.2f + 0.25f * k;
            var spread1 = 2.2f + 0.25f * (k + 1);
            var z0 = -3.8f + 0.15f * k;
            var z1 = -3.8f + 0.15f * (k + 1);
            lamps.Quad(foot + new Vector3(-spread0, y0, z0), foot + new Vector3(-spread1, y1, z1), foot + new Vector3(spread1, y1, z1), foot + new Vector3(spread0, y0, z0), water);
        }

        for (var i = 0; i < 8; i++)
        {
            var a = MathF.Tau * i / 8f;
            Crown(lamps, foot + new Vector3(MathF.Cos(a) * 3f, 0.2f, -2f + MathF.Sin(a) * 2f), 1.6f, 0.9f, 0.2f, 5, Palette.Foam, i);
        }
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
