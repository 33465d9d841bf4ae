using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, tangents, colours, texture coordinates and one index list
/// per sub-mesh. Editable at run time; <see cref="Version"/> changes with every edit so the renderer
/// and physics upload or rebuild only what changed.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector4[] tangents = Array.Empty<Vector4>();
    private Color[] colors = Array.Empty<Color>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private int[][] subMeshes = { Array.Empty<int>() };
    private int[]? drawnIndexCounts;

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Incremented on every change of the data.</summary>
    public int Version { get; private set; }

    /// <summary>Local bounding box; kept up to date by <see cref="RecalculateBounds"/> (called by the setters of vertices).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Meshes that never change may be merged with others by the static batcher.</summary>
    public bool IsStatic { get; set; }

    /// <summary>The renderer's GPU copy; working state, not part of the asset.</summary>
    internal object? Gpu { get; set; }

    /// <summary>The renderer's low-detail copy for the shadow map, with the version and cell size it was made from.</summary>
    internal Mesh? ShadowProxy;
    internal int ShadowProxyVersion = -1;
    internal float ShadowProxyCell;
    internal int ShadowProxyFrame;

    /// <summary>The renderer's low-detail copies for drawing from afar, one per cell size (see <see cref="FarCellBase"/>).</summary>
    internal FarCopy[]? FarCopies;

    /// <summary>The finest cell of a far copy, in mesh units; each level doubles it.</summary>
    internal const float FarCellBase = 1f / 128f;

    internal const int FarLevels = 12;

    /// <summary>The mesh this one was copied from and its version then: while neither has changed since, they are the same.</summary>
    internal Mesh? CopiedFrom;
    internal int CopiedFromVersion;

    /// <summary>The version the renderer last saw and the frame it first saw it in (how long the mesh has kept still).</summary>
    internal int FarSeenVersion = -1;
    internal int FarSeenFrame;

    /// <summary>One far copy: null where clustering saved too little, with the mesh version it was made from.</summary>
    internal struct FarCopy
    {
        public Mesh? Mesh;
        public int Version;
        public bool Built;

        /// <summary>A copy of this level is being made off the main thread.</summary>
        public bool Pending;
    }

    public int VertexCount => vertices.Length;

    public int TriangleCount
    {
        get
        {
            var count = 0;
            foreach (var s in subMeshes)
                count += s.Length / 3;
            return count;
        }
    }

    /// <summary>Vertex positions. Setting them recomputes the bounds.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? Array.Empty<Vector3>();
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value ?? Array.Empty<Vector3>();
            Changed();
        }
    }

    public Vector4[] Tangents
    {
        get => tangents;
        set
        {
            tangents = value ?? Array.Empty<Vector4>();
            Changed();
        }
    }

    public Color[] Colors
    {
        get => colors;
        set
        {
            colors = value ?? Array.Empty<Color>();
            Changed();
        }
    }

    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = value ?? Array.Empty<Vector2>();
            Changed();
        }
    }

    /// <summary>All triangles of every sub-mesh, or sets a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Length == 1)
                return subMeshes[0];
            var all = new List<int>();
            foreach (var s in subMeshes)
                all.AddRange(s);
            return all.ToArray();
        }
        set
        {
            subMeshes = new[] { value ?? Array.Empty<int>() };
            drawnIndexCounts = null;
            Changed();
        }
    }

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one sub-mesh.");
            var resized = new int[value][];
            for (var i = 0; i < value; i++)
                resized[i] = i < subMeshes.Length ? subMeshes[i] : Array.Empty<int>();
            subMeshes = resized;
            drawnIndexCounts = null;
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"The mesh has {subMeshes.Length} sub-meshes.");
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
                throw new ArgumentException($"Triangle index {index} is outside the {vertices.Length} vertices of '{Name}'.", nameof(triangles));
        }

        subMeshes[subMesh] = triangles;
        if (drawnIndexCounts != null)
            drawnIndexCounts[subMesh] = -1;
        Changed();
    }

    /// <summary>
    /// Draws only the first count indices of a sub-mesh: a mesh rebuilt in place keeps room to grow in its
    /// array, and the unused rest costs nothing to draw. Whatever follows must still be valid indices; -1
    /// draws the whole array again.
    /// </summary>
    public void SetDrawnIndexCount(int subMesh, int count)
    {
        if ((uint)subMesh >= (uint)subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"The mesh has {subMeshes.Length} sub-meshes.");
        if (count < -1 || count > subMeshes[subMesh].Length || (count % 3 != 0 && count != -1))
            throw new ArgumentOutOfRangeException(nameof(count), count, $"A drawn count is whole triangles within the sub-mesh's {subMeshes[subMesh].Length} indices, or -1.");
        if (drawnIndexCounts == null)
        {
            if (count == -1)
                return;
            drawnIndexCounts = new int[subMeshes.Length];
            Array.Fill(drawnIndexCounts, -1);
        }

        if (drawnIndexCounts[subMesh] == count)
            return;
        drawnIndexCounts[subMesh] = count;
        Changed();
    }

    /// <summary>How many indices of a sub-mesh are drawn (<see cref="SetDrawnIndexCount"/>): all of them unless set.</summary>
    public int GetDrawnIndexCount(int subMesh)
    {
        var all = subMeshes[subMesh].Length;
        var drawn = drawnIndexCounts?[subMesh] ?? -1;
        return drawn < 0 ? all : Math.Min(drawn, all);
    }

    /// <summary>Call after editing the arrays in place (e.g. moving vertices every frame).</summary>
    public void MarkChanged() => Changed();

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted); shared vertices are averaged.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        foreach (var s in subMeshes)
        {
            for (var i = 0; i + 2 < s.Length; i += 3)
            {
                int a = s[i], b = s[i + 1], c = s[i + 2];
                // Clockwise seen from the front, as the renderer culls.
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                result[a] += n;
                result[b] += n;
                result[c] += n;
            }
        }

        for (var i = 0; i < result.Length; i++)
            result[i] = GameMath.NormalizeOrZero(result[i]) is var n && n == Vector3.Zero ? Vector3.UnitY : n;
        Normals = result;
    }

    /// <summary>Tangents from normals and texture coordinates, for normal-mapped shaders.</summary>
    public void RecalculateTangents()
    {
        var t = new Vector4[vertices.Length];
        if (uv.Length != vertices.Length || normals.Length != vertices.Length)
        {
            for (var i = 0; i < t.Length; i++)
                t[i] = new Vector4(1, 0, 0, 1);
            Tangents = t;
            return;
        }

        var tan = new Vector3[vertices.Length];
        foreach (var s in subMeshes)
        {
            for (var i = 0; i + 2 < s.Length; i += 3)
            {
                int a = s[i], b = s[i + 1], c = s[i + 2];
                var e1 = vertices[b] - vertices[a];
                var e2 = vertices[c] - vertices[a];
                var d1 = uv[b] - uv[a];
                var d2 = uv[c] - uv[a];
                var r = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(r) < 1e-12f)
                    continue;
                var dir = (e1 * d2.Y - e2 * d1.Y) / r;
                tan[a] += dir;
                tan[b] += dir;
                tan[c] += dir;
            }
        }

        for (var i = 0; i < t.Length; i++)
        {
            var n = normals[i];
            var v = tan[i] - n * Vector3.Dot(n, tan[i]);
            v = v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitX;
            t[i] = new Vector4(v, 1f);
        }

        Tangents = t;
    }

    /// <summary>Empties the mesh (one empty sub-mesh), ready to receive new arrays.</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        tangents = Array.Empty<Vector4>();
        colors = Array.Empty<Color>();
        uv = Array.Empty<Vector2>();
        subMeshes = new[] { Array.Empty<int>() };
        drawnIndexCounts = null;
        Bounds = default;
        Changed();
    }

    /// <summary>A deep copy (own arrays), e.g. one car's body to dent without denting the others.</summary>
    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            tangents = (Vector4[])tangents.Clone(),
            colors = (Color[])colors.Clone(),
            uv = (Vector2[])uv.Clone(),
            Bounds = Bounds,
            IsStatic = IsStatic,
        };
        copy.subMeshes = new int[subMeshes.Length][];
        for (var i = 0; i < subMeshes.Length; i++)
            copy.subMeshes[i] = (int[])subMeshes[i].Clone();
        copy.drawnIndexCounts = (int[]?)drawnIndexCounts?.Clone();
        copy.CopiedFrom = this;
        copy.CopiedFromVersion = Version;
        return copy;
    }

    private void Changed() => Version++;
}
