using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Procedural;

/// <summary>
/// Accumulates flat-shaded, vertex-coloured triangles into sub-meshes (one per material) and turns
/// them into a <see cref="Mesh"/>. Every face gets its own vertices, so facets stay crisp; triangles
/// too small to see are dropped. A transform stack places parts (wheels, lamps) without recomputing.
/// Front faces are clockwise seen from the front: the normal is (b − a) × (c − a).
/// </summary>
public sealed class FacetBuilder
{
    private const float MinDoubleArea = 1e-7f;

    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int>[] subMeshes;
    private readonly Stack<Matrix4x4> stack = new();
    private readonly List<SolidShape> solids = new();
    private Matrix4x4 matrix = Matrix4x4.Identity;
    private bool mirrored;
    private float swayFoot = float.NaN;

    public FacetBuilder(int subMeshCount = 1)
    {
        if (subMeshCount < 1)
            throw new ArgumentOutOfRangeException(nameof(subMeshCount), subMeshCount, "A mesh has at least one sub-mesh.");
        subMeshes = new List<int>[subMeshCount];
        for (var i = 0; i < subMeshCount; i++)
            subMeshes[i] = new List<int>();
    }

    public int SubMeshCount => subMeshes.Length;

    public int VertexCount => positions.Count;

    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var s in subMeshes)
                n += s.Count / 3;
            return n;
        }
    }

    public int TriangleCountOf(int subMesh) => subMeshes[subMesh].Count / 3;

    /// <summary>Sub-mesh that the shape methods write to.</summary>
    public int Target { get; set; }

    /// <summary>The current placement applied to every point added.</summary>
    public Matrix4x4 Matrix => matrix;

    /// <summary>
    /// Marks the vertices added from now on as swaying in the wind, by their height above footY (in
    /// the vertex alpha, read by a material with wind bending on); NaN stops marking.
    /// </summary>
    public void SwayFrom(float footY) => swayFoot = footY;

    /// <summary>The alpha that marks a vertex height metres above a plant's foot (1 = rigid, 0 = 10 m and more).</summary>
    public static float SwayAlpha(float height) => 1f - Math.Clamp(height / 10f, 0f, 1f);

    /// <summary>The colliders recorded with the facets, so a prop's builder says what a car can hit.</summary>
    public IReadOnlyList<SolidShape> Solids => solids;

    /// <summary>Records a box collider under the current placement (its scale applies to the size).</summary>
    public void SolidBox(Vector3 center, Vector3 size)
    {
        Matrix4x4.Decompose(matrix, out var scale, out var rotation, out _);
        solids.Add(new SolidShape(SolidKind.Box, Vector3.Transform(center, matrix), Quaternion.Normalize(rotation), size * Vector3.Abs(scale), 0f));
    }

    /// <summary>Records a capsule collider whose axis runs from a to b (the ends round beyond them by radius).</summary>
    public void SolidCapsule(Vector3 a, Vector3 b, float radius)
    {
        var wa = Vector3.Transform(a, matrix);
        var wb = Vector3.Transform(b, matrix);
        Matrix4x4.Decompose(matrix, out var scale, out _, out _);
        var r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var axis = wb - wa;
        var length = axis.Length();
        var rotation = length > 1e-6f ? UpTo(axis / length) : Quaternion.Identity;
        solids.Add(new SolidShape(SolidKind.Capsule, (wa + wb) * 0.5f, rotation, new Vector3(2f * r, length + 2f * r, 2f * r), r));
    }

    // The turn that takes +Y onto a unit direction.
    private static Quaternion UpTo(Vector3 dir)
    {
        var cross = Vector3.Cross(Vector3.UnitY, dir);
        var sin = cross.Length();
        if (sin < 1e-6f)
            return dir.Y > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(cross / sin, MathF.Atan2(sin, dir.Y));
    }

    /// <summary>Stacks a placement (local to the current one) until <see cref="Pop"/>.</summary>
    public void Push(Matrix4x4 local)
    {
        stack.Push(matrix);
        matrix = local * matrix;
        mirrored = matrix.GetDeterminant() < 0f;
    }

    public void Push(Vector3 translation) => Push(Matrix4x4.CreateTranslation(translation));

    public void Push(Vector3 translation, Quaternion rotation) =>
        Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation));

    public void Pop()
    {
        if (stack.Count == 0)
            throw new InvalidOperationException("Pop without a matching Push.");
        matrix = stack.Pop();
        mirrored = matrix.GetDeterminant() < 0f;
    }

    /// <summary>One flat triangle; returns false when it was too small to keep.</summary>
    public bool Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        a = Vector3.Transform(a, matrix);
        b = Vector3.Transform(b, matrix);
        c = Vector3.Transform(c, matrix);
        if (mirrored)
            (b, c) = (c, b); // A mirrored placement would turn faces inside out.
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len < MinDoubleArea || float.IsNaN(len))
            return false;
        n /= len;
        var list = subMeshes[Target];
        var i = positions.Count;
        AddVertex(a, n, color, Planar(a, n));
        AddVertex(b, n, color, Planar(b, n));
        AddVertex(c, n, color, Planar(c, n));
        list.Add(i);
        list.Add(i + 1);
        list.Add(i + 2);
        return true;
    }

    /// <summary>A quad a-b-c-d (clockwise seen from the front) as two triangles split along a-c.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>A convex polygon (clockwise seen from the front) as a fan.</summary>
    public void Polygon(ReadOnlySpan<Vector3> points, Color color)
    {
        for (var i = 1; i + 1 < points.Length; i++)
            Triangle(points[0], points[i], points[i + 1], color);
    }

    /// <summary>An axis-aligned box (in the current placement) given by centre and full size.</summary>
    public void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, color);

    /// <summary>A box whose top face has its own colour (stripes, caps).</summary>
    public void Box(Vector3 center, Vector3 size, Color sides, Color top)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            p[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        // Index bits: 1 = +X, 2 = +Y, 4 = +Z.
        Quad(p[2], p[6], p[7], p[3], top);       // +Y
        Quad(p[0], p[1], p[5], p[4], sides);     // -Y
        Quad(p[1], p[3], p[7], p[5], sides);     // +X
        Quad(p[0], p[4], p[6], p[2], sides);     // -X
        Quad(p[4], p[5], p[7], p[6], sides);     // +Z
        Quad(p[0], p[2], p[3], p[1], sides);     // -Z
    }

    /// <summary>
    /// A box-section beam from a to b, width across and height along up (made square to the beam).
    /// </summary>
    public void Beam(Vector3 a, Vector3 b, float width, float height, Vector3 up, Color color)
    {
        var along = b - a;
        var length = along.Length();
        if (length < 1e-5f)
            return;
        var fwd = along / length;
        var side = Vector3.Cross(up, fwd);
        if (side.LengthSquared() < 1e-8f)
            Perpendiculars(fwd, out side, out _);
        side = Vector3.Normalize(side);
        var realUp = Vector3.Cross(fwd, side);
        var basis = new Matrix4x4(
            side.X, side.Y, side.Z, 0,
            realUp.X, realUp.Y, realUp.Z, 0,
            fwd.X, fwd.Y, fwd.Z, 0,
            a.X, a.Y, a.Z, 1);
        Push(basis);
        Box(new Vector3(0, 0, length * 0.5f), new Vector3(width, height, length), color);
        Pop();
    }

    /// <summary>
    /// A cylinder (or cone when the radii differ) along an axis from base to base + axis, with
    /// optional caps. The first segment starts on the given side direction.
    /// </summary>
    public void Cylinder(Vector3 baseCenter, Vector3 axis, float radiusBase, float radiusTop, int segments, Color color,
        bool capBase = true, bool capTop = true, float startAngle = 0f)
    {
        if (segments < 3)
            throw new ArgumentOutOfRangeException(nameof(segments), segments, "A cylinder needs at least 3 segments.");
        var dir = Vector3.Normalize(axis);
        Perpendiculars(dir, out var u, out var v);
        var top = baseCenter + axis;
        for (var i = 0; i < segments; i++)
        {
            var a0 = startAngle + MathF.Tau * i / segments;
            var a1 = startAngle + MathF.Tau * (i + 1) / segments;
            var r0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var r1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            var b0 = baseCenter + r0 * radiusBase;
            var b1 = baseCenter + r1 * radiusBase;
            var t0 = top + r0 * radiusTop;
            var t1 = top + r1 * radiusTop;
            Quad(b0, b1, t1, t0, color);
            if (capBase)
                Triangle(baseCenter, b1, b0, color);
            if (capTop)
                Triangle(top, t0, t1, color);
        }
    }

    /// <summary>
    /// A loft through rings of equal length; ring k's point i joins ring k+1's point i. Rings run
    /// clockwise seen looking along the loft (from its first ring towards its last), so faces point outward. faceColor picks colour
    /// and sub-mesh per (segment, edge); return a negative sub-mesh to leave a face out.
    /// </summary>
    public void Loft(IReadOnlyList<Vector3[]> rings, bool closedRing, FaceStyle faceStyle)
    {
        for (var k = 0; k + 1 < rings.Count; k++)
        {
            var r0 = rings[k];
            var r1 = rings[k + 1];
            if (r0.Length != r1.Length)
                throw new ArgumentException("Every ring of a loft needs the same number of points.", nameof(rings));
            var edges = closedRing ? r0.Length : r0.Length - 1;
            for (var i = 0; i < edges; i++)
            {
                var j = (i + 1) % r0.Length;
                var (subMesh, color) = faceStyle(k, i);
                if (subMesh < 0)
                    continue;
                var keep = Target;
                Target = subMesh;
                Quad(r0[i], r1[i], r1[j], r0[j], color);
                Target = keep;
            }
        }
    }

    /// <summary>Picks the sub-mesh and colour of a loft face; a negative sub-mesh leaves it out.</summary>
    public delegate (int SubMesh, Color Color) FaceStyle(int segment, int edge);

    /// <summary>
    /// A 2-D profile (clockwise when drawn with x to the right and y up) extruded along z from z0 to z1, with caps.
    /// </summary>
    public void Extrude(ReadOnlySpan<Vector2> profile, float z0, float z1, Color sides, Color caps)
    {
        var n = profile.Length;
        Span<Vector3> front = stackalloc Vector3[n];
        Span<Vector3> back = stackalloc Vector3[n];
        for (var i = 0; i < n; i++)
        {
            front[i] = new Vector3(profile[i].X, profile[i].Y, z1);
            back[i] = new Vector3(profile[i].X, profile[i].Y, z0);
        }

        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Quad(back[i], front[i], front[j], back[j], sides);
        }

        Polygon(back, caps);
        for (var i = 1; i + 1 < n; i++)
            Triangle(front[0], front[i + 1], front[i], caps);
    }

    /// <summary>Copies the triangles into a new mesh, one sub-mesh per material slot.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            UV = uvs.ToArray(),
            SubMeshCount = subMeshes.Length,
        };
        for (var i = 0; i < subMeshes.Length; i++)
            mesh.SetTriangles(subMeshes[i].ToArray(), i);
        return mesh;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        uvs.Clear();
        foreach (var s in subMeshes)
            s.Clear();
        stack.Clear();
        solids.Clear();
        swayFoot = float.NaN;
        matrix = Matrix4x4.Identity;
        mirrored = false;
        Target = 0;
    }

    /// <summary>Two unit vectors at right angles to dir and to each other (u × v = dir).</summary>
    public static void Perpendiculars(Vector3 dir, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, dir));
        v = Vector3.Cross(dir, u);
    }

    private void AddVertex(Vector3 p, Vector3 n, Color c, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        if (!float.IsNaN(swayFoot))
            c = new Color(c.R, c.G, c.B, SwayAlpha(p.Y - swayFoot));
        colors.Add(c);
        uvs.Add(uv);
    }

    // World-planar texture coordinates (one unit per metre) so a detail texture tiles evenly.
    private static Vector2 Planar(Vector3 p, Vector3 n)
    {
        var ax = MathF.Abs(n.X);
        var ay = MathF.Abs(n.Y);
        var az = MathF.Abs(n.Z);
        if (ay >= ax && ay >= az)
            return new Vector2(p.X, p.Z);
        return ax >= az ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
    }
}
