using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// Builds a car body from its <see cref="CarShape"/>: lofts cross-sections from the tail to the nose
/// with the arches tucked round the wheels and the glass where the shape says, then adds the pieces
/// every car has (pillars, bumpers, lamps, grille, mirrors, exhausts, a cabin). Each car adds its own
/// features through <see cref="Facets"/> before taking the mesh.
/// </summary>
public sealed class CarBodyBuilder
{
    private const int RingHalf = 8; // roof centre, roof mid, roof edge, belt, shoulder, lower side, sill, bottom
    private const int RingSize = 2 * RingHalf;

    public CarBodyBuilder(CarShape shape)
    {
        Shape = shape;
        Facets = new FacetBuilder(5);
    }

    public CarShape Shape { get; }

    /// <summary>The body's facets, sub-meshes in <see cref="CarModel"/>'s slot order.</summary>
    public FacetBuilder Facets { get; }

    /// <summary>The right half of the cross-section at z, from the roof centre down to the bottom.</summary>
    public Vector3[] HalfRing(float z)
    {
        var s = Shape;
        var yTop = s.TopYAt(z);
        var wTop = s.TopWAt(z);
        var yBelt = s.BeltYAt(z);
        var wBelt = s.BeltWAt(z);
        var wMax = s.MaxWAt(z);
        var tucked = s.InArch(z);
        var fromEnd = MathF.Min(z - s.Tail, s.Nose - z);
        var end = MathF.Max(0f, 1f - fromEnd / s.EndCurl);
        var yBottom = s.BottomY + 0.05f * end;
        var ySill = s.SillY + 0.04f * end;
        var side = tucked ? s.ArchTuckX : wMax - 0.01f;
        var shoulder = MathF.Max(yBelt - s.ShoulderDrop, s.LowerSideY + 0.02f);
        return new[]
        {
            new Vector3(0f, yTop, z),
            new Vector3(wTop * 0.55f, yTop - 0.012f, z),
            new Vector3(wTop, MathF.Max(yTop - 0.04f, yBelt + 0.01f), z),
            new Vector3(wBelt, yBelt, z),
            new Vector3(wMax, shoulder, z),
            new Vector3(side, tucked ? MathF.Max(s.ArchTopY, s.LowerSideY) : s.LowerSideY, z),
            new Vector3(side, ySill, z),
            new Vector3(side - 0.05f, yBottom, z),
        };
    }

    /// <summary>The lofted shell with its end caps: paint, glass where the shape has it, black sills, a plastic floor.</summary>
    public void Shell() => Loft(Facets, RingHalf, Ring, CarModel.GlassSlot);

    /// <summary>
    /// The shell alone with each cross-section cut to roof, roof edge, belt, shoulder, sill and floor, the
    /// glass where the shape has it: the body of a car a few dozen pixels long, a few hundred triangles.
    /// Its glass is opaque (it has no cabin to see into) and drawn with the trim.
    /// </summary>
    public Mesh PlainShell(string name)
    {
        var b = new FacetBuilder(Facets.SubMeshCount);
        Loft(b, PlainHalf.Length, PlainRing, CarModel.TrimSlot);
        return b.ToMesh(name);
    }

    /// <summary>The points of <see cref="HalfRing"/> the plain shell keeps.</summary>
    private static readonly int[] PlainHalf = [0, 2, 3, 4, 6, 7];

    // Rings of 2 × half points, clockwise looking forward; the faces from the roof centre out are the
    // roof, the window band, two of paint, the black sill and the floor, mirrored on the left.
    private void Loft(FacetBuilder b, int half, Func<float, Vector3[]> ring, int glassSlot)
    {
        var s = Shape;
        var stations = new SortedSet<float>(s.Z)
        {
            s.RearAxle - s.ArchHalf - 0.06f, s.RearAxle - s.ArchHalf, s.RearAxle + s.ArchHalf, s.RearAxle + s.ArchHalf + 0.06f,
            s.FrontAxle - s.ArchHalf - 0.06f, s.FrontAxle - s.ArchHalf, s.FrontAxle + s.ArchHalf, s.FrontAxle + s.ArchHalf + 0.06f,
            s.Tail + s.EndCurl, s.Nose - s.EndCurl,
        };
        foreach (var z in s.ExtraStations)
            stations.Add(z);
        stations.RemoveWhere(z => z < s.Tail || z > s.Nose);
        var zs = stations.ToArray();
        var rings = new List<Vector3[]>(zs.Length);
        foreach (var z in zs)
            rings.Add(ring(z));

        // The same faces at every ring size: counted from the roof centre on either side.
        var roofFaces = half == RingHalf ? 2 : 1;
        var glass = glassSlot == CarModel.GlassSlot ? Palette.Glass : OpaqueGlass;
        b.Loft(rings, true, (segment, edge) =>
        {
            var z = 0.5f * (zs[segment] + zs[segment + 1]);
            var fromTop = edge < half ? edge : 2 * half - 1 - edge;
            var top = fromTop < roofFaces;
            var window = fromTop == roofFaces;
            if (fromTop == half - 1)
                return (CarModel.TrimSlot, Palette.Plastic);
            if (fromTop == half - 2)
                return (CarModel.TrimSlot, Palette.Black);
            if (top && (Within(s.RearGlass, z) || Within(s.Windscreen, z)))
                return (glassSlot, glass);
            if (top && Within(s.Bed, z))
                return (CarModel.TrimSlot, Palette.Shade(Palette.Plastic, 1.4f));
            if (window && (Within(s.SideGlass, z) || Within(s.Windscreen, z)))
                return (glassSlot, glass);
            return (CarModel.PaintSlot, Color.White);
        });

        b.Target = CarModel.PaintSlot;
        Cap(b, rings[0], backward: true);
        Cap(b, rings[^1], backward: false);
    }

    /// <summary>Black A-pillars along the windscreen, B-pillars at bPillarZ, and trim along the roof and belt.</summary>
    public void Pillars(float bPillarZ)
    {
        var s = Shape;
        var b = Facets;
        b.Target = CarModel.TrimSlot;
        var up = Vector3.UnitY;
        for (var side = -1; side <= 1; side += 2)
        {
            var m = new Vector3(side, 1, 1);
            var aBase = HalfRing(s.Windscreen.Y)[2] * m;
            var aTop = HalfRing(s.Windscreen.X)[2] * m;
            b.Beam(aBase + new Vector3(-side * 0.015f, 0.01f, 0), aTop + new Vector3(-side * 0.008f, 0.005f, 0), 0.03f, 0.026f, up, Palette.Black);
            if (!float.IsNaN(bPillarZ))
            {
                var bLow = HalfRing(bPillarZ)[3] * m;
                var bHigh = HalfRing(bPillarZ)[2] * m;
                var outward = new Vector3(side * 0.012f, 0, 0);
                b.Beam(bLow + outward, bHigh + outward, 0.02f, 0.09f, Vector3.UnitZ, Palette.Black);
            }

            var roofFront = HalfRing(s.Windscreen.X)[2] * m;
            var roofRear = HalfRing(s.SideGlass.X)[2] * m;
            b.Beam(roofRear + new Vector3(side * 0.004f, 0.008f, 0), roofFront + new Vector3(side * 0.004f, 0.008f, 0), 0.03f, 0.02f, up, Palette.Black);
            var beltFront = HalfRing(s.Windscreen.Y)[3] * m;
            var beltRear = HalfRing(s.SideGlass.X)[3] * m;
            b.Beam(beltRear + new Vector3(side * 0.006f, 0.006f, 0), beltFront + new Vector3(side * 0.006f, 0.006f, 0), 0.025f, 0.025f, up, Palette.Black);
        }
    }

    /// <summary>A bumper across an end: a painted bar with a black lip under it.</summary>
    public void Bumper(bool front, float y, float height, float halfWidth, float depth = 0.14f)
    {
        var z = front ? Shape.Nose - depth * 0.5f + 0.055f : Shape.Tail + depth * 0.5f - 0.055f;
        Facets.Target = CarModel.PaintSlot;
        Facets.Box(new Vector3(0, y, z), new Vector3(halfWidth * 2f, height, depth), Color.White);
        Facets.Target = CarModel.TrimSlot;
        Facets.Box(new Vector3(0, y - height * 0.5f - 0.04f, z - (front ? 0.01f : -0.01f)), new Vector3(halfWidth * 2f - 0.1f, 0.09f, depth - 0.01f), Palette.Black);
    }

    /// <summary>A pair of head lamps (centre on the right side, mirrored) with chrome bezels, lit by the lamp material.</summary>
    public void HeadLamps(Vector3 right, Vector3 size)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var c = right * new Vector3(side, 1, 1);
            Facets.Target = CarModel.LampSlot;
            Facets.Box(c, size, Palette.HeadLamp);
            Facets.Target = CarModel.TrimSlot;
            Facets.Box(c - new Vector3(0, 0, 0.02f), size + new Vector3(0.04f, 0.03f, 0f), Palette.Chrome);
        }
    }

    /// <summary>A pair of brake lenses on the brake-lamp material, so they glow harder under braking.</summary>
    public void TailLamps(Vector3 right, Vector3 size)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            Facets.Target = CarModel.BrakeLampSlot;
            Facets.Box(right * new Vector3(side, 1, 1), size, Palette.BrakeLamp);
        }
    }

    /// <summary>A pair of reverse lenses, on the lamp material so they read as lamps; the reverse lights shine through them.</summary>
    public void ReverseLamps(Vector3 right, Vector3 size)
    {
        Facets.Target = CarModel.TrimSlot;
        for (var side = -1; side <= 1; side += 2)
            Facets.Box(right * new Vector3(side, 1, 1), size, Palette.ReverseLamp);
    }

    /// <summary>A grille: a black opening with chrome slats.</summary>
    public void Grille(Vector3 center, Vector2 size, int slats)
    {
        Facets.Target = CarModel.TrimSlot;
        Facets.Box(center, new Vector3(size.X, size.Y, 0.03f), Palette.Black);
        for (var i = 0; i < slats; i++)
        {
            var y = center.Y - size.Y * 0.5f + size.Y * (i + 0.5f) / slats;
            Facets.Box(new Vector3(center.X, y, center.Z + 0.017f), new Vector3(size.X * 0.92f, 0.012f, 0.008f), Palette.Chrome);
        }
    }

    public void Plate(Vector3 center)
    {
        Facets.Target = CarModel.TrimSlot;
        Facets.Box(center, new Vector3(0.5f, 0.11f, 0.012f), Palette.Plate);
    }

    /// <summary>An exhaust pipe ending at tip, pointing back: a chrome sleeve and its dark mouth.</summary>
    public void Exhaust(Vector3 tip, float radius, float length = 0.12f)
    {
        Facets.Target = CarModel.TrimSlot;
        Facets.Cylinder(tip + new Vector3(0, 0, length), new Vector3(0, 0, -length), radius, radius, 8, Palette.Chrome, false, false);
        Facets.Cylinder(tip, new Vector3(0, 0, 0.05f), radius * 0.82f, radius * 0.82f, 8, Palette.Black, true, false);
    }

    /// <summary>Painted door mirrors on black stalks, glass facing the driver.</summary>
    public void Mirrors(float z, float y)
    {
        var x = HalfRing(z)[3].X;
        for (var side = -1; side <= 1; side += 2)
        {
            Facets.Target = CarModel.PaintSlot;
            Facets.Box(new Vector3(side * (x + 0.12f), y, z), new Vector3(0.13f, 0.1f, 0.09f), Color.White);
            Facets.Target = CarModel.TrimSlot;
            Facets.Box(new Vector3(side * (x + 0.04f), y - 0.02f, z + 0.01f), new Vector3(0.08f, 0.03f, 0.05f), Palette.Black);
            Facets.Box(new Vector3(side * (x + 0.125f), y, z - 0.048f), new Vector3(0.1f, 0.07f, 0.006f), Palette.Shade(Palette.Chrome, 0.85f));
        }
    }

    /// <summary>Black door handles at the belt line.</summary>
    public void DoorHandles(float y, params float[] zs)
    {
        Facets.Target = CarModel.TrimSlot;
        foreach (var z in zs)
        {
            var x = HalfRing(z)[4].X;
            for (var side = -1; side <= 1; side += 2)
                Facets.Box(new Vector3(side * (x + 0.004f), y, z), new Vector3(0.012f, 0.025f, 0.12f), Palette.Black);
        }
    }

    /// <summary>Centres of the dash's two dials, the rev counter and the speedometer, once the interior is built.</summary>
    public Vector3[] Dials { get; private set; } = [];

    /// <summary>The glass of the plainer models, which have no cabin to see into: the shade of tinted glass over a dark cabin.</summary>
    public static readonly Color OpaqueGlass = Palette.Shade(new Color(Palette.Glass.R, Palette.Glass.G, Palette.Glass.B, 1f), 0.6f);

    // The cabin's triangles in each sub-mesh (first, end), left out of the far body.
    private (int First, int End)[] cabin = [];

    /// <summary>The cabin seen through the glass and from the driver's seat: dash with lit dials, seats, floor, lining, door cards.</summary>
    public void Interior(CabinLayout c)
    {
        var first = new int[Facets.SubMeshCount];
        for (var s = 0; s < first.Length; s++)
            first[s] = Facets.TriangleCountOf(s);
        Cabin(c);
        cabin = new (int, int)[first.Length];
        for (var s = 0; s < first.Length; s++)
            cabin[s] = (first[s], Facets.TriangleCountOf(s));
    }

    private void Cabin(CabinLayout c)
    {
        var b = Facets;
        var w = c.InnerHalfWidth;
        b.Target = CarModel.TrimSlot;
        b.Box(new Vector3(0, c.DashY - 0.07f, c.DashZ + 0.1f), new Vector3(w * 2f - 0.1f, 0.16f, 0.34f), Palette.Interior);
        b.Box(new Vector3(c.DriverX, c.DashY + 0.03f, c.DashZ - 0.04f), new Vector3(0.38f, 0.12f, 0.1f), Palette.Plastic);
        b.Target = CarModel.LampSlot;
        for (var s = -1; s <= 1; s += 2)
            b.Box(new Vector3(c.DriverX + s * 0.085f, c.DashY + 0.015f, c.DashZ - 0.095f), new Vector3(0.13f, 0.08f, 0.01f), Palette.Shade(Palette.HeadLamp, 0.55f));
        // The needles are separate parts that the car turns with its revs and speed.
        Dials = [new Vector3(c.DriverX - 0.085f, c.DashY + 0.015f, c.DashZ - 0.101f), new Vector3(c.DriverX + 0.085f, c.DashY + 0.015f, c.DashZ - 0.101f)];
        b.Target = CarModel.TrimSlot;
        b.Box(new Vector3(0.02f, c.DashY - 0.04f, c.DashZ - 0.1f), new Vector3(0.26f, 0.05f, 0.01f), Palette.Black);
        b.Box(new Vector3(0, (c.FloorY + c.DashY) * 0.5f - 0.08f, c.DashZ - 0.2f), new Vector3(0.22f, c.DashY - c.FloorY - 0.1f, 0.5f), Palette.Interior);
        for (var s = -1; s <= 1; s += 2)
        {
            var x = s * MathF.Abs(c.DriverX);
            b.Box(new Vector3(x, c.SeatY, c.SeatZ), new Vector3(0.48f, 0.12f, 0.5f), Palette.Seat);
            b.Box(new Vector3(x, c.SeatY + 0.34f, c.SeatZ - 0.3f), new Vector3(0.48f, 0.62f, 0.12f), Palette.Seat);
            b.Box(new Vector3(x, c.SeatY + 0.72f, c.SeatZ - 0.32f), new Vector3(0.26f, 0.16f, 0.1f), Palette.Seat);
        }

        // Whatever sits low over the rear axle stays inside the arch walls, so nothing shows in the wheel openings.
        var inside = MathF.Min(w, Shape.ArchTuckX - 0.03f);
        if (!float.IsNaN(c.RearBenchZ))
        {
            b.Box(new Vector3(0, c.SeatY, c.RearBenchZ), new Vector3(inside * 2f, 0.14f, 0.45f), Palette.Seat);
            b.Box(new Vector3(0, c.SeatY + 0.29f, c.RearBenchZ - 0.25f), new Vector3(inside * 2f, 0.5f, 0.1f), Palette.Seat);
        }

        var lining = Palette.Shade(Palette.Interior, 1.6f);
        var liningFront = c.DashZ - 0.1f;
        b.Quad(new Vector3(-w + 0.2f, c.LiningY, c.RearWallZ), new Vector3(w - 0.2f, c.LiningY, c.RearWallZ), new Vector3(w - 0.2f, c.LiningY, liningFront), new Vector3(-w + 0.2f, c.LiningY, liningFront), lining);
        b.Quad(new Vector3(-inside, c.FloorY, c.RearWallZ), new Vector3(-inside, c.FloorY, c.DashZ + 0.2f), new Vector3(inside, c.FloorY, c.DashZ + 0.2f), new Vector3(inside, c.FloorY, c.RearWallZ), Palette.Interior);
        var top = c.DashY - 0.02f;
        // The door cards run between the arches.
        var rear = MathF.Max(c.RearWallZ, Shape.RearAxle + Shape.ArchHalf);
        var front = MathF.Min(c.DashZ + 0.2f, Shape.FrontAxle - Shape.ArchHalf);
        for (var s = -1; s <= 1; s += 2)
        {
            var x = s * w;
            var lo = new Vector3(x, c.FloorY + 0.05f, rear);
            var hi = new Vector3(x, top, rear);
            var lo2 = new Vector3(x, c.FloorY + 0.05f, front);
            var hi2 = new Vector3(x, top, front);
            if (s > 0)
                b.Quad(lo, lo2, hi2, hi, Palette.Seat);
            else
                b.Quad(lo, hi, hi2, lo2, Palette.Seat);
        }
    }

    /// <summary>Rubber mud flaps hanging behind every wheel, with a light strip along their foot.</summary>
    public void MudFlaps(float trackHalf, Color color)
    {
        var s = Shape;
        Facets.Target = CarModel.TrimSlot;
        foreach (var axle in new[] { s.FrontAxle, s.RearAxle })
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var top = MathF.Min(s.ArchTopY - 0.1f, 0.62f);
                const float bottom = 0.1f;
                var z = axle - s.ArchHalf + 0.02f;
                Facets.Box(new Vector3(side * trackHalf, 0.5f * (top + bottom), z), new Vector3(0.24f, top - bottom, 0.02f), color);
                Facets.Box(new Vector3(side * trackHalf, bottom + 0.03f, z - 0.012f), new Vector3(0.2f, 0.04f, 0.006f), Palette.Shade(color, 2.5f));
            }
        }
    }

    /// <summary>
    /// A painted-on stripe over the top (bonnet, roof or deck) from x0 to x1 across and z0 to z1 along,
    /// broken at every station so it follows the top line's kinks instead of cutting under them.
    /// </summary>
    public void TopStripe(float x0, float x1, float z0, float z1, Color color)
    {
        var cuts = new SortedSet<float>(Shape.Z) { z0, z1 };
        foreach (var z in Shape.ExtraStations)
            cuts.Add(z);
        cuts.RemoveWhere(z => z < z0 || z > z1);
        var zs = cuts.ToArray();
        Facets.Target = CarModel.TrimSlot;
        for (var i = 0; i + 1 < zs.Length; i++)
            Facets.Quad(OnTop(x0, zs[i]), OnTop(x0, zs[i + 1]), OnTop(x1, zs[i + 1]), OnTop(x1, zs[i]), color);
    }

    /// <summary>A point just proud of the top surface: the section drops 12 mm from the centre to the mid line.</summary>
    private Vector3 OnTop(float x, float z)
    {
        var mid = 0.55f * Shape.TopWAt(z);
        return new Vector3(x, Shape.TopYAt(z) - 0.012f * MathF.Min(1f, MathF.Abs(x) / mid) + 0.005f, z);
    }

    /// <summary>A pair of round spot lamps in the front bumper or on a bar.</summary>
    public void SpotLamps(Vector3 right, float radius)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var c = right * new Vector3(side, 1, 1);
            Facets.Target = CarModel.TrimSlot;
            Facets.Cylinder(c - new Vector3(0, 0, 0.07f), new Vector3(0, 0, 0.07f), radius * 1.1f, radius * 1.15f, 8, Palette.Plastic, true, false);
            Facets.Target = CarModel.LampSlot;
            Facets.Cylinder(c, new Vector3(0, 0, 0.008f), radius, radius, 8, Palette.HeadLamp, false, true);
        }
    }

    /// <summary>
    /// Triangles added to the paint panels so they dent smoothly: the longest edges of the sides, nose
    /// and tail are halved, within the car's triangle budget.
    /// </summary>
    public int DentDetail { get; set; } = 300;

    /// <summary>Panel edges shorter than this are fine enough to dent already (metres).</summary>
    public const float DentEdge = 0.35f;

    public Mesh ToMesh(string name)
    {
        FarMesh = Sealed(Facets.ToMesh(name + "_Far"));
        PlainMesh = PlainShell(name + "_Plain");
        var mesh = Facets.ToMesh(name);
        MeshSubdivision.SplitLongEdges(mesh, CarModel.PaintSlot, DentDetail, DentEdge, TakesHits);
        return mesh;
    }

    /// <summary>
    /// The body for the car seen from afar: no cabin, and the glass opaque in the trim slot (<see cref="OpaqueGlass"/>),
    /// since a cabin a few pixels across behind tinted glass reads as dark glass; so nothing of it is drawn see-through.
    /// </summary>
    private Mesh Sealed(Mesh mesh)
    {
        var colors = mesh.Colors;
        var kept = new List<int>[mesh.SubMeshCount];
        for (var s = 0; s < kept.Length; s++)
        {
            kept[s] = new List<int>();
            var (first, end) = s < cabin.Length ? cabin[s] : (0, 0);
            var t = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                if (i / 3 >= first && i / 3 < end)
                    continue;
                if (s == CarModel.GlassSlot)
                {
                    for (var k = 0; k < 3; k++)
                        colors[t[i + k]] = OpaqueGlass;
                }

                kept[s == CarModel.GlassSlot ? CarModel.TrimSlot : s].AddRange([t[i], t[i + 1], t[i + 2]]);
            }
        }

        mesh.Colors = colors;
        for (var s = 0; s < kept.Length; s++)
            mesh.SetTriangles(kept[s].ToArray(), s);
        return mesh;
    }

    /// <summary>The body as <see cref="ToMesh"/> last made it but without the dent detail, cabin or see-through glass, for the car seen from afar.</summary>
    public Mesh? FarMesh { get; private set; }

    /// <summary>The plain shell (<see cref="PlainShell"/>) made with the mesh by <see cref="ToMesh"/>.</summary>
    public Mesh? PlainMesh { get; private set; }

    // The outer skin of the sides, nose and tail, clear of the wheel arches: where a barrier or another car strikes.
    private bool TakesHits(Vector3 normal, Vector3 centre, Vector3 midpoint)
    {
        if (MathF.Abs(normal.Y) > 0.75f || Vector3.Dot(normal, centre - new Vector3(0f, centre.Y, centre.Z * 0.8f)) <= 0f)
            return false;
        var overArch = MathF.Abs(midpoint.Z - Shape.FrontAxle) < Shape.ArchHalf + 0.12f || MathF.Abs(midpoint.Z - Shape.RearAxle) < Shape.ArchHalf + 0.12f;
        return midpoint.Y > Shape.ArchTopY + 0.02f || (!overArch && midpoint.Y > Shape.SillY);
    }

    private static bool Within(Vector2 span, float z) => span.Y > span.X && z > span.X && z < span.Y;

    /// <summary>The full ring, clockwise looking forward: roof centre, right side, bottom, left side.</summary>
    private Vector3[] Ring(float z)
    {
        var half = HalfRing(z);
        var ring = new Vector3[RingSize];
        for (var i = 0; i < RingHalf; i++)
            ring[i] = half[i];
        ring[RingHalf] = new Vector3(0f, half[RingHalf - 1].Y, z);
        for (var i = 1; i < RingHalf; i++)
            ring[RingHalf + i] = new Vector3(-half[RingHalf - i].X, half[RingHalf - i].Y, z);
        return ring;
    }

    /// <summary>The plain shell's ring: the kept points of the half ring, the floor's centre and the mirror.</summary>
    private Vector3[] PlainRing(float z)
    {
        var full = HalfRing(z);
        var half = PlainHalf.Length;
        var ring = new Vector3[2 * half];
        for (var i = 0; i < half; i++)
            ring[i] = full[PlainHalf[i]];
        ring[half] = new Vector3(0f, ring[half - 1].Y, z);
        for (var i = 1; i < half; i++)
            ring[half + i] = new Vector3(-ring[half - i].X, ring[half - i].Y, z);
        return ring;
    }

    private static void Cap(FacetBuilder b, Vector3[] ring, bool backward)
    {
        var c = Vector3.Zero;
        foreach (var p in ring)
            c += p;
        c /= ring.Length;
        for (var i = 0; i < ring.Length; i++)
        {
            var j = (i + 1) % ring.Length;
            if (backward)
                b.Triangle(c, ring[i], ring[j], Color.White);
            else
                b.Triangle(c, ring[j], ring[i], Color.White);
        }
    }
}
