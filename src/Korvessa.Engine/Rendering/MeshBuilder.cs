using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// Builds meshes in code: vertices with normals, texture coordinates and colours, triangles in
/// sub-meshes, and shapes (quads, boxes, cylinders, cones, spheres) placed through <see cref="Matrix"/>.
/// Faces are wound clockwise seen from the front, as the renderer expects.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<List<int>> subMeshes = new() { new List<int>() };

    /// <summary>Placement applied to everything added (local shape space to mesh space).</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>Colour given to vertices added without one.</summary>
    public Color Color { get; set; } = Color.White;

    public int VertexCount => positions.Count;

    public int SubMeshCount => subMeshes.Count;

    /// <summary>Starts a new sub-mesh (drawn with the renderer's next material slot).</summary>
    public void BeginSubMesh()
    {
        if (subMeshes[^1].Count > 0)
            subMeshes.Add(new List<int>());
    }

    /// <summary>Adds a vertex, moved by <see cref="Matrix"/>; returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        positions.Add(Vector3.Transform(position, Matrix));
        var n = Vector3.TransformNormal(normal, Matrix);
        normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(color ?? Color);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle as given (clockwise seen from its front).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var list = subMeshes[^1];
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>Adds a triangle, ordering its corners so that its front faces along outward (mesh space).</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, outward) < 0f)
            AddTriangle(a, c, b);
        else
            AddTriangle(a, b, c);
    }

    /// <summary>A flat quad from four corners in order around its edge, facing along normal.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color? color = null, Vector2? uvScale = null)
    {
        var s = uvScale ?? Vector2.One;
        var i0 = AddVertex(a, normal, new Vector2(0, 0), color);
        var i1 = AddVertex(b, normal, new Vector2(s.X, 0), color);
        var i2 = AddVertex(c, normal, new Vector2(s.X, s.Y), color);
        var i3 = AddVertex(d, normal, new Vector2(0, s.Y), color);
        var outward = Vector3.TransformNormal(normal, Matrix);
        AddTriangleFacing(i0, i1, i2, outward);
        AddTriangleFacing(i0, i2, i3, outward);
    }

    /// <summary>A box with flat faces.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color? color = null)
    {
        var h = size * 0.5f;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
                var u = axis switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, _ => Vector3.UnitX };
                var v = axis switch { 0 => Vector3.UnitY, 1 => Vector3.UnitZ, _ => Vector3.UnitY };
                var c = center + n * Dot(h, n);
                var du = u * Dot(h, u);
                var dv = v * Dot(h, v);
                var uvScale = new Vector2(Dot(size, u), Dot(size, v));
                AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, color, uvScale);
            }
        }
    }

    private static float Dot(Vector3 size, Vector3 axis) => MathF.Abs(Vector3.Dot(size, axis));

    /// <summary>A cylinder standing on baseCenter along +Y; smooth sides unless flat (facets).</summary>
    public void AddCylinder(Vector3 baseCenter, float radius, float height, int segments = 16, Color? color = null, bool caps = true, bool smooth = true) =>
        AddFrustum(baseCenter, radius, radius, height, segments, color, caps, smooth);

    /// <summary>A cone standing on baseCenter, tip up.</summary>
    public void AddCone(Vector3 baseCenter, float radius, float height, int segments = 16, Color? color = null, bool cap = true) =>
        AddFrustum(baseCenter, radius, 0f, height, segments, color, cap, smooth: true);

    /// <summary>A truncated cone along +Y from a bottom radius to a top radius.</summary>
    public void AddFrustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments = 16, Color? color = null, bool caps = true, bool smooth = true)
    {
        segments = Math.Max(3, segments);
        var slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, height);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.PI * 2f / segments;
            var a1 = (i + 1) * MathF.PI * 2f / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            if (!smooth)
                n0 = n1 = Vector3.Normalize(Vector3.Normalize(d0 + d1) + new Vector3(0, slope, 0));
            var u0 = (float)i / segments;
            var u1 = (float)(i + 1) / segments;
            var b0 = AddVertex(baseCenter + d0 * bottomRadius, n0, new Vector2(u0, 1), color);
            var b1 = AddVertex(baseCenter + d1 * bottomRadius, n1, new Vector2(u1, 1), color);
            var t0 = AddVertex(baseCenter + d0 * topRadius + new Vector3(0, height, 0), n0, new Vector2(u0, 0), color);
            var t1 = AddVertex(baseCenter + d1 * topRadius + new Vector3(0, height, 0), n1, new Vector2(u1, 0), color);
            var outward = Vector3.TransformNormal(n0 + n1, Matrix);
            AddTriangleFacing(b0, b1, t1, outward);
            if (topRadius > 0f)
                AddTriangleFacing(b0, t1, t0, outward);
        }

        if (!caps)
            return;
        AddDisc(baseCenter, bottomRadius, -Vector3.UnitY, segments, color);
        if (topRadius > 0f)
            AddDisc(baseCenter + new Vector3(0, height, 0), topRadius, Vector3.UnitY, segments, color);
    }

    /// <summary>A flat disc in the XZ plane facing up or down.</summary>
    public void AddDisc(Vector3 center, float radius, Vector3 normal, int segments = 16, Color? color = null)
    {
        var c = AddVertex(center, normal, new Vector2(0.5f, 0.5f), color);
        var outward = Vector3.TransformNormal(normal, Matrix);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.PI * 2f / segments;
            var a1 = (i + 1) * MathF.PI * 2f / segments;
            var p0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var p1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var v0 = AddVertex(center + p0 * radius, normal, new Vector2(0.5f + p0.X * 0.5f, 0.5f + p0.Z * 0.5f), color);
            var v1 = AddVertex(center + p1 * radius, normal, new Vector2(0.5f + p1.X * 0.5f, 0.5f + p1.Z * 0.5f), color);
            AddTriangleFacing(c, v0, v1, outward);
        }
    }

    /// <summary>A UV sphere (smooth).</summary>
    public void AddSphere(Vector3 center, float radius, int segments = 16, int rings = 10, Color? color = null)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var start = positions.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.PI * 2f * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                AddVertex(center + n * radius, n, new Vector2((float)s / segments, (float)r / rings), color);
            }
        }

        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = start + r * stride + s;
                var b = a + 1;
                var c = a + stride;
                var d = c + 1;
                var outward = positions[a] + positions[d] - 2f * Vector3.Transform(center, Matrix);
                if (r != 0)
                    AddTriangleFacing(a, b, d, outward);
                if (r != rings - 1)
                    AddTriangleFacing(a, d, c, outward);
            }
        }
    }

    /// <summary>A flat grid in the XZ plane facing up, centred on center.</summary>
    public void AddPlane(Vector3 center, float width, float depth, int cellsX = 1, int cellsZ = 1, Color? color = null, float uvPerMetre = 0f)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var start = positions.Count;
        for (var z = 0; z <= cellsZ; z++)
        {
            for (var x = 0; x <= cellsX; x++)
            {
                var fx = (float)x / cellsX;
                var fz = (float)z / cellsZ;
                var p = center + new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth);
                var uv = uvPerMetre > 0f ? new Vector2(fx * width * uvPerMetre, fz * depth * uvPerMetre) : new Vector2(fx, fz);
                AddVertex(p, Vector3.UnitY, uv, color);
            }
        }

        var up = Vector3.TransformNormal(Vector3.UnitY, Matrix);
        for (var z = 0; z < cellsZ; z++)
        {
            for (var x = 0; x < cellsX; x++)
            {
                var a = start + z * (cellsX + 1) + x;
                var b = a + 1;
                var c = a + cellsX + 1;
                var d = c + 1;
                AddTriangleFacing(a, b, d, up);
                AddTriangleFacing(a, d, c, up);
            }
        }
    }

    /// <summary>Appends every vertex and triangle of mesh (all its sub-meshes into the current one), moved by <see cref="Matrix"/>.</summary>
    public void AddMesh(Mesh mesh, Color? tint = null) => Append(mesh, tint, CurrentSubMesh);

    /// <summary>
    /// Appends mesh, moved by <see cref="Matrix"/>, with each of its sub-meshes into the builder's sub-mesh of
    /// the same number, or all of them into subMesh when one is given; sub-meshes up to there are made as needed.
    /// </summary>
    public void AddMeshBySubMesh(Mesh mesh, int subMesh = SameSubMesh)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(subMesh, SameSubMesh);
        Append(mesh, null, subMesh);
    }

    private const int CurrentSubMesh = -2;

    /// <summary>Sub-mesh n of the added mesh goes into the builder's sub-mesh n.</summary>
    public const int SameSubMesh = -1;

    private void Append(Mesh mesh, Color? tint, int target)
    {
        var start = positions.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UV;
        var c = mesh.Colors;
        for (var i = 0; i < v.Length; i++)
        {
            var col = i < c.Length ? c[i] : Color.White;
            AddVertex(v[i], i < n.Length ? n[i] : Vector3.UnitY, i < uv.Length ? uv[i] : Vector2.Zero, tint.HasValue ? col * tint.Value : col);
        }

        var flip = Matrix.GetDeterminant() < 0f;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var into = target switch { CurrentSubMesh => subMeshes.Count - 1, SameSubMesh => s, _ => target };
            while (subMeshes.Count <= into)
                subMeshes.Add(new List<int>());
            var list = subMeshes[into];
            var t = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                list.Add(start + t[i]);
                list.Add(start + t[flip ? i + 2 : i + 1]);
                list.Add(start + t[flip ? i + 1 : i + 2]);
            }
        }
    }

    /// <summary>The mesh built so far (bounds computed; the builder can go on or be cleared).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Colors = colors.ToArray(),
        };
        var count = subMeshes[^1].Count == 0 && subMeshes.Count > 1 ? subMeshes.Count - 1 : subMeshes.Count;
        mesh.SubMeshCount = count;
        for (var i = 0; i < count; i++)
            mesh.SetTriangles(subMeshes[i].ToArray(), i);
        return mesh;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        subMeshes.Clear();
        subMeshes.Add(new List<int>());
        Matrix = Matrix4x4.Identity;
    }
}
