using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Turns a centre line into chunks of road (asphalt, lines, kerbs), roadside (verge, dirt band,
/// grass, a skirt that tucks under the terrain) and barriers, each with a simple collision twin.
/// </summary>
public sealed class RoadMesher
{
    private readonly TrackPath path;
    private readonly bool[] corner;

    public RoadMesher(TrackPath path, float halfWidth)
    {
        this.path = path;
        HalfWidth = halfWidth;
        corner = new bool[path.Count];
        // Kerbs where the road bends tighter than 250 m, carried a few samples either side.
        for (var i = 0; i < path.Count; i++)
        {
            for (var k = -4; k <= 4; k++)
            {
                if (MathF.Abs(path.Curvatures[path.Wrap(i + k)]) > 1f / 250f)
                {
                    corner[i] = true;
                    break;
                }
            }
        }
    }

    public float HalfWidth { get; }

    /// <summary>The roadside's colours at a distance along the loop.</summary>
    public Func<float, RoadsideColors> Roadside { get; init; } = _ => RoadsideColors.Grassy;

    public float KerbWidth { get; set; } = 1.1f;

    public float VergeWidth { get; set; } = 2.9f;

    public float DirtWidth { get; set; } = 2.5f;

    public float GrassWidth { get; set; } = 3.0f;

    /// <summary>Offset of the barriers' road-side face from the centre line.</summary>
    public float BarrierOffset => HalfWidth + KerbWidth + VergeWidth + DirtWidth;

    /// <summary>How far the roadside reaches; terrain inside it is hidden beneath.</summary>
    public float OuterEdge => BarrierOffset + GrassWidth + 0.5f;

    public float BarrierHeight { get; set; } = 0.85f;

    /// <summary>How far the barriers' colliders reach above the visible wall.</summary>
    public const float ColliderExtraHeight = 1.3f;

    /// <summary>Depth of the roadside's outer lip below the road; the terrain meets it there.</summary>
    public float OuterDrop => 0.4f;

    public bool IsCorner(int sample) => corner[path.Wrap(sample)];

    /// <summary>True where the road runs straight for the next few samples (no kerbs, barely bending).</summary>
    public bool IsStraight(int sample)
    {
        for (var k = 0; k <= 3; k++)
        {
            var i = path.Wrap(sample + k);
            if (corner[i] || MathF.Abs(path.Curvatures[i]) > 1f / 500f)
                return false;
        }

        return true;
    }

    /// <summary>Road, roadside and barriers for samples [first, first + count), visual and collision.</summary>
    public void BuildChunk(int first, int count, List<TrackPart> visuals, List<TrackPart> colliders, string prefix)
    {
        var road = new FacetBuilder();
        var side = new FacetBuilder();
        var barrier = new FacetBuilder();
        var roadCol = new FacetBuilder();
        var sideCol = new FacetBuilder();
        var barrierCol = new FacetBuilder();
        var w = HalfWidth;

        var end = first + count;
        var barrierFrom = first;
        var step = 1;
        for (var s = first; s < end; s += step)
        {
            // Straights need no more than a segment every two samples; bends keep every sample.
            step = s + 2 <= end && IsStraight(s) ? 2 : 1;
            var a = path.PoseAtSample(s);
            var b = path.PoseAtSample(s + step);
            var seg = path.Wrap(s);
            var shade = 0.94f + 0.1f * Noise.Value(seg * 0.21f, 3.7f);
            var asphalt = Palette.Shade(Palette.Asphalt, shade);
            var dash = (int)(path.Distances[seg] / 6f) % 2 == 0;
            var kerb = corner[seg];
            var colors = Roadside(path.Distances[seg]);

            // Road surface: edge line, asphalt, centre dash (where painted), asphalt, edge line.
            Strip(road, a, b, -w, -w + 0.25f, 0, 0, Palette.LineWhite);
            if (dash)
            {
                Strip(road, a, b, -w + 0.25f, -0.1f, 0, 0, asphalt);
                Strip(road, a, b, -0.1f, 0.1f, 0, 0, Palette.LineWhite);
                Strip(road, a, b, 0.1f, w - 0.25f, 0, 0, asphalt);
            }
            else
            {
                Strip(road, a, b, -w + 0.25f, w - 0.25f, 0, 0, asphalt);
            }

            Strip(road, a, b, w - 0.25f, w, 0, 0, Palette.LineWhite);
            var kerbColor = kerb ? (seg % 2 == 0 ? Palette.KerbRed : Palette.KerbWhite) : Palette.AsphaltWorn;
            var rise = kerb ? 0.06f : 0f;
            Strip(road, a, b, w, w + KerbWidth, 0, rise, kerbColor);
            Strip(road, a, b, -w - KerbWidth, -w, rise, 0, kerbColor);
            Strip(roadCol, a, b, -w - KerbWidth, w + KerbWidth, 0, 0, Palette.Asphalt);

            // Roadside, mirrored on both sides: verge, dirt band, grass, skirt.
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var o0 = w + KerbWidth;
                var o1 = o0 + VergeWidth;
                var o2 = o1 + DirtWidth;
                var o3 = o2 + GrassWidth;
                var o4 = o3 + 0.5f;
                var grass = Palette.Shade(colors.Grass, 0.95f + 0.1f * Noise.Value(seg * 0.13f, sign * 5f));
                SideStrip(side, a, b, sign, o0, o1, rise, 0.02f, colors.Verge);
                SideStrip(side, a, b, sign, o1, o2, 0.02f, -0.06f, Palette.Shade(colors.Dirt, shade));
                SideStrip(side, a, b, sign, o2, o3, -0.06f, -OuterDrop, grass);
                SideStrip(side, a, b, sign, o3, o4, -OuterDrop, -1.6f, grass);
                SideStrip(sideCol, a, b, sign, o0, o3, 0f, -OuterDrop, grass);

                // Barrier, in longer spans than the road (two samples in bends, four on straights).
                var next = s + step;
                if (next - barrierFrom < (step == 2 ? 4 : 2) && next < end)
                    continue;
                var bStart = path.PoseAtSample(barrierFrom);
                var bEnd = path.PoseAtSample(next);
                BarrierSpan(barrier, bStart, bEnd, sign, kerb);
                var bo = BarrierOffset;
                var h = BarrierHeight;
                // The collider is a closed slab much taller than the wall, so a car tipped against it
                // is pushed back onto the road instead of climbing or vaulting it.
                Wall(barrierCol, bStart, bEnd, sign, bo, -0.5f, h + ColliderExtraHeight, Palette.BarrierGrey);
                SideStrip(barrierCol, bStart, bEnd, sign, bo, bo + BarrierThickness, h + ColliderExtraHeight, h + ColliderExtraHeight, Palette.BarrierGrey);
                Wall(barrierCol, bStart, bEnd, -sign, -(bo + BarrierThickness), -0.5f, h + ColliderExtraHeight, Palette.BarrierGrey);
                if (sign > 0)
                    barrierFrom = next;
            }
        }

        var barrierMesh = Static(barrier.ToMesh(prefix + "_Barrier"));
        var roadMesh = Static(road.ToMesh(prefix + "_Road"));
        var sideMesh = Static(side.ToMesh(prefix + "_Roadside"));
        var (midRoad, midSide, midBarrier) = BuildPlainChunk(first, count, prefix, Mid);
        var (farRoad, farSide, farBarrier) = BuildPlainChunk(first, count, prefix, Far);
        // A chunk that bends all the way keeps its segments at a level: no plainer copy that saves little.
        visuals.Add(new TrackPart(prefix + "_Road", TrackPartKind.Road, roadMesh, FarMesh: farRoad, MidMesh: Saves(midRoad, roadMesh), FarFrom: FarDistance));
        visuals.Add(new TrackPart(prefix + "_Roadside", TrackPartKind.Ground, sideMesh, FarMesh: Saves(farSide, sideMesh), MidMesh: Saves(midSide, sideMesh), FarFrom: FarDistance));
        visuals.Add(new TrackPart(prefix + "_Barrier", TrackPartKind.Barrier, barrierMesh,
            FarMesh: Saves(farBarrier, barrierMesh), MidMesh: Saves(midBarrier, barrierMesh), FarFrom: FarDistance));
        colliders.Add(new TrackPart(prefix + "_RoadCollider", TrackPartKind.Road, roadCol.ToMesh(prefix + "_RoadCollider")));
        colliders.Add(new TrackPart(prefix + "_RoadsideCollider", TrackPartKind.Ground, sideCol.ToMesh(prefix + "_RoadsideCollider")));
        colliders.Add(new TrackPart(prefix + "_BarrierCollider", TrackPartKind.Barrier, barrierCol.ToMesh(prefix + "_BarrierCollider")));
    }

    private static Mesh? Saves(Mesh plain, Mesh full) => plain.TriangleCount < full.TriangleCount * 0.9f ? plain : null;

    /// <summary>
    /// Where a chunk is drawn with its mid copy: its 3 m segments are under a pixel tall from there. The minimap's
    /// top-down view (140 m across) measures as nearer than this, so it keeps the painted dashes and kerb stripes.
    /// </summary>
    public const float MidDistance = 140f;

    /// <summary>Where a chunk is drawn with its far copy.</summary>
    public const float FarDistance = 260f;

    /// <summary>
    /// What a plainer copy of a chunk keeps: its longest segment in samples, how far a segment may stray
    /// from the road it spans (metres), and whether the edge lines and the barriers' stripes are drawn.
    /// </summary>
    private readonly record struct PlainLevel(string Suffix, int MaxStep, float Tolerance, bool EdgeLines, bool Stripes);

    private static readonly PlainLevel Mid = new("_Mid", 4, 0.08f, EdgeLines: true, Stripes: true);

    private static readonly PlainLevel Far = new("_Far", 16, 0.25f, EdgeLines: false, Stripes: false);

    /// <summary>
    /// The same chunk for the road seen from afar: segments as long as the level allows while they keep
    /// to the road (its bends, crests and camber), never across a change of kerb or roadside; the centre dash
    /// (and at the far level the edge lines) folded into the asphalt's colour, kerb stripes and colour noise left
    /// out. The chunk's ends and every strip's offsets and heights stay where they were.
    /// </summary>
    private (Mesh Road, Mesh Side, Mesh Barrier) BuildPlainChunk(int first, int count, string prefix, in PlainLevel level)
    {
        var road = new FacetBuilder();
        var side = new FacetBuilder();
        var barrier = new FacetBuilder();
        var w = HalfWidth;
        var lines = level.EdgeLines ? 0.25f : 0f;
        // The painted lines folded in take about this share of the asphalt left between them.
        var painted = level.EdgeLines ? 0.1f : 0.6f;
        var asphalt = Color.Lerp(Palette.Shade(Palette.Asphalt, 0.99f), Palette.LineWhite, painted / (2f * (w - lines)));
        var end = first + count;
        for (var s = first; s < end;)
        {
            var step = PlainStep(s, end, level);
            var a = path.PoseAtSample(s);
            var b = path.PoseAtSample(s + step);
            var seg = path.Wrap(s);
            var kerb = corner[seg];
            var colors = Roadside(path.Distances[seg]);
            var kerbColor = kerb ? Color.Lerp(Palette.KerbRed, Palette.KerbWhite, 0.5f) : Palette.AsphaltWorn;
            var rise = kerb ? 0.06f : 0f;
            if (level.EdgeLines)
            {
                Strip(road, a, b, -w, -w + lines, 0, 0, Palette.LineWhite);
                Strip(road, a, b, w - lines, w, 0, 0, Palette.LineWhite);
            }

            Strip(road, a, b, -w + lines, w - lines, 0, 0, asphalt);
            Strip(road, a, b, w, w + KerbWidth, 0, rise, kerbColor);
            Strip(road, a, b, -w - KerbWidth, -w, rise, 0, kerbColor);
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var o0 = w + KerbWidth;
                var o1 = o0 + VergeWidth;
                var o2 = o1 + DirtWidth;
                var o3 = o2 + GrassWidth;
                var o4 = o3 + 0.5f;
                SideStrip(side, a, b, sign, o0, o1, rise, 0.02f, colors.Verge);
                SideStrip(side, a, b, sign, o1, o2, 0.02f, -0.06f, Palette.Shade(colors.Dirt, 0.99f));
                SideStrip(side, a, b, sign, o2, o3, -0.06f, -OuterDrop, colors.Grass);
                SideStrip(side, a, b, sign, o3, o4, -OuterDrop, -1.6f, colors.Grass);
                BarrierSpan(barrier, a, b, sign, kerb, level.Stripes);
            }

            s += step;
        }

        return (Static(road.ToMesh(prefix + "_Road" + level.Suffix)), Static(side.ToMesh(prefix + "_Roadside" + level.Suffix)),
            Static(barrier.ToMesh(prefix + "_Barrier" + level.Suffix)));
    }

    /// <summary>
    /// The longest segment from sample s, at most the level's and never past end, whose straight edges keep within
    /// the level's tolerance of every sample they pass, across the whole roadside and the barriers' tops, and over
    /// which the kerbs and roadside colours stay the same.
    /// </summary>
    private int PlainStep(int s, int end, in PlainLevel level)
    {
        var limit = Math.Min(level.MaxStep, end - s);
        var kerb = corner[path.Wrap(s)];
        var colors = Roadside(path.Distances[path.Wrap(s)]);
        var a = path.PoseAtSample(s);
        var step = 1;
        for (var n = 2; n <= limit; n++)
        {
            var last = path.Wrap(s + n - 1);
            if (corner[last] != kerb || Roadside(path.Distances[last]) != colors)
                break;
            var b = path.PoseAtSample(s + n);
            var fits = true;
            for (var k = 1; k < n && fits; k++)
            {
                var p = path.PoseAtSample(s + k);
                fits = Near(a, b, p, 0f, 0f, level.Tolerance) &&
                       Near(a, b, p, OuterEdge, -1.6f, level.Tolerance) && Near(a, b, p, -OuterEdge, -1.6f, level.Tolerance) &&
                       Near(a, b, p, BarrierOffset + BarrierThickness, BarrierHeight, level.Tolerance) &&
                       Near(a, b, p, -(BarrierOffset + BarrierThickness), BarrierHeight, level.Tolerance);
            }

            if (!fits)
                break;
            step = n;
        }

        return step;
    }

    /// <summary>Whether the point across and up from p lies within tolerance of the line between the same points of a and b.</summary>
    private static bool Near(in TrackPose a, in TrackPose b, in TrackPose p, float across, float up, float tolerance)
    {
        var from = a.Offset(across, up);
        var line = b.Offset(across, up) - from;
        var d = p.Offset(across, up) - from;
        var t = Math.Clamp(Vector3.Dot(d, line) / MathF.Max(line.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector3.DistanceSquared(d, line * t) <= tolerance * tolerance;
    }

    /// <summary>Depth of a barrier's wall, from its road-side face to its back.</summary>
    private const float BarrierThickness = 0.35f;

    /// <summary>
    /// One span of barrier on one side (sign as for SideStrip): grey wall with a coloured stripe along
    /// its top (red by the kerbs), a cap and a back face.
    /// </summary>
    private void BarrierSpan(FacetBuilder barrier, TrackPose from, TrackPose to, int sign, bool kerb, bool stripes = true)
    {
        var stripe = kerb ? Palette.BarrierRed : Palette.BarrierBlue;
        var bo = BarrierOffset;
        var h = BarrierHeight;
        if (stripes)
        {
            Wall(barrier, from, to, sign, bo, -0.1f, h - 0.3f, Palette.BarrierGrey);
            Wall(barrier, from, to, sign, bo, h - 0.3f, h, stripe);
        }
        else
        {
            // Too thin to see from afar: the stripe's colour spread over the face, in its share.
            Wall(barrier, from, to, sign, bo, -0.1f, h, Color.Lerp(Palette.BarrierGrey, stripe, 0.3f / (h + 0.1f)));
        }

        SideStrip(barrier, from, to, sign, bo, bo + BarrierThickness, h, h, Palette.Shade(Palette.BarrierGrey, 1.08f));
        Wall(barrier, from, to, -sign, -(bo + BarrierThickness), -0.3f, h, Palette.Shade(Palette.BarrierGrey, 0.85f));
    }

    internal static Mesh Static(Mesh mesh)
    {
        mesh.IsStatic = true;
        return mesh;
    }

    /// <summary>A flat strip across the road from offset o0 to o1 (o0 left of o1), facing up.</summary>
    private static void Strip(FacetBuilder m, TrackPose a, TrackPose b, float o0, float o1, float h0, float h1, Color color)
    {
        m.Quad(a.Offset(o0, h0), b.Offset(o0, h0), b.Offset(o1, h1), a.Offset(o1, h1), color);
    }

    /// <summary>A strip on one side: sign +1 runs outward to the right, −1 outward to the left.</summary>
    private static void SideStrip(FacetBuilder m, TrackPose a, TrackPose b, int sign, float inner, float outer, float hInner, float hOuter, Color color)
    {
        if (sign > 0)
            Strip(m, a, b, inner, outer, hInner, hOuter, color);
        else
            Strip(m, a, b, -outer, -inner, hOuter, hInner, color);
    }

    /// <summary>A vertical wall at the given offset facing the centre line (sign as for SideStrip).</summary>
    private static void Wall(FacetBuilder m, TrackPose a, TrackPose b, int sign, float offset, float y0, float y1, Color color)
    {
        var o = sign * offset;
        if (sign > 0)
            m.Quad(a.Offset(o, y0), b.Offset(o, y0), b.Offset(o, y1), a.Offset(o, y1), color);
        else
            m.Quad(a.Offset(o, y0), a.Offset(o, y1), b.Offset(o, y1), b.Offset(o, y0), color);
    }
}
