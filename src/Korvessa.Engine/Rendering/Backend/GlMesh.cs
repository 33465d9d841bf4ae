/*
 * Copies a mesh's separate vertex arrays and sub-mesh index lists into one vertex and one index
 * buffer. The constructor creates the GL objects and records the vertex layout in the vertex
 * array; Upload then fills the buffers and Ranges, and can run again whenever the mesh changes.
 * Both need the GL context current, and Delete must be called explicitly to free the GL objects.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

/// <summary>A mesh on the GPU: one interleaved vertex buffer, one 32-bit index buffer, a range per sub-mesh.</summary>
internal sealed unsafe class GlMesh
{
    /// <summary>
    /// Position 12 bytes, normal 12, colour 4, UV 8. The attribute offsets in the constructor and
    /// the float indices in Upload depend on this layout.
    /// </summary>
    public const int Stride = 36;

    /// <summary>
    /// Scratch arrays shared by every instance, so two uploads must not run at once. They grow and
    /// are never shrunk.
    /// </summary>
    private static byte[] staging = new byte[Stride * 1024];
    private static int[] indexStaging = new int[3 * 1024];

    private readonly GL gl;
    /// <summary>
    /// Counted in vertices and indices, not bytes: the size of the current GPU allocation.
    /// </summary>
    private int vertexCapacity;
    private int indexCapacity;

    public GlMesh(GL gl, Mesh mesh)
    {
        this.gl = gl;
        Source = new WeakReference<Mesh>(mesh);
        Vao = gl.GenVertexArray();
        Vbo = gl.GenBuffer();
        Ibo = gl.GenBuffer();
        gl.BindVertexArray(Vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, Vbo);
        // Bound while the vertex array is bound, which makes the index buffer part of its state.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, Ibo);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, Stride, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, Stride, (void*)12);
        gl.EnableVertexAttribArray(3);
        // Normalized, so bytes 0 to 255 reach the shader as 0 to 1.
        gl.VertexAttribPointer(3, 4, VertexAttribPointerType.UnsignedByte, true, Stride, (void*)24);
        gl.EnableVertexAttribArray(4);
        gl.VertexAttribPointer(4, 2, VertexAttribPointerType.Float, false, Stride, (void*)28);
        gl.BindVertexArray(0);
    }

    /// <summary>The renderer (context) that made it; objects of an older context are made again.</summary>
    public object? Owner;

    /// <summary>
    /// Weak, so this GPU copy does not keep the mesh alive.
    /// </summary>
    public WeakReference<Mesh> Source { get; }

    public uint Vao { get; }

    public uint Vbo { get; }

    public uint Ibo { get; }

    public int Version = int.MinValue;

    /// <summary>Per sub-mesh: first index and index count.</summary>
    public (int First, int Count)[] Ranges = Array.Empty<(int, int)>();

    public void Upload(Mesh mesh)
    {
        Version = mesh.Version;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UV;
        var c = mesh.Colors;
        var bytes = v.Length * Stride;
        // At least doubles, so a slowly growing mesh does not reallocate on each upload.
        if (staging.Length < bytes)
            staging = new byte[Math.Max(bytes, staging.Length * 2)];
        fixed (byte* basePtr = staging)
        {
            for (var i = 0; i < v.Length; i++)
            {
                var p = (float*)(basePtr + i * Stride);
                p[0] = v[i].X;
                p[1] = v[i].Y;
                p[2] = v[i].Z;
                // Missing normals, colours and UVs fall back to up, white and zero, so those
                // arrays may be shorter than the vertices.
                var normal = i < n.Length ? n[i] : Vector3.UnitY;
                p[3] = normal.X;
                p[4] = normal.Y;
                p[5] = normal.Z;
                var col = i < c.Length ? c[i] : Color.White;
                var b = (byte*)(p + 6);
                b[0] = ToByte(col.R);
                b[1] = ToByte(col.G);
                b[2] = ToByte(col.B);
                b[3] = ToByte(col.A);
                var t = i < uv.Length ? uv[i] : Vector2.Zero;
                p[7] = t.X;
                p[8] = t.Y;
            }
        }

        var total = 0;
        var subCount = mesh.SubMeshCount;
        if (Ranges.Length != subCount)
            Ranges = new (int, int)[subCount];
        // Totals first, so the staging array is large enough before anything is copied.
        for (var s = 0; s < subCount; s++)
            total += mesh.GetDrawnIndexCount(s);
        if (indexStaging.Length < total)
            indexStaging = new int[Math.Max(total, indexStaging.Length * 2)];
        var at = 0;
        for (var s = 0; s < subCount; s++)
        {
            var drawn = mesh.GetDrawnIndexCount(s);
            // Indices are copied unchanged because sub-meshes share one vertex buffer. Drawn
            // counts of 6 and 3 give ranges (0, 6) and (6, 3).
            Array.Copy(mesh.GetTriangles(s), 0, indexStaging, at, drawn);
            Ranges[s] = (at, drawn);
            at += drawn;
        }

        // With no vertex array bound, the index buffer binding below cannot alter another mesh's
        // vertex array.
        gl.BindVertexArray(0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, Vbo);
        fixed (byte* p = staging)
        {
            // Reallocates when the data outgrows the buffer or falls below a quarter of it, else
            // overwrites in place. At capacity 1000, 1200 or 249 vertices reallocate and 250 do
            // not. An empty mesh with no allocation sends nothing.
            if (v.Length > vertexCapacity || v.Length < vertexCapacity / 4)
            {
                vertexCapacity = v.Length;
                gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)bytes, p, BufferUsageARB.DynamicDraw);
            }
            else if (bytes > 0)
            {
                gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)bytes, p);
            }
        }

        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, Ibo);
        fixed (int* p = indexStaging)
        {
            if (total > indexCapacity || total < indexCapacity / 4)
            {
                indexCapacity = total;
                gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(total * 4), p, BufferUsageARB.DynamicDraw);
            }
            else if (total > 0)
            {
                gl.BufferSubData(BufferTargetARB.ElementArrayBuffer, 0, (nuint)(total * 4), p);
            }
        }

        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
    }

    /// <summary>
    /// Adding 0.5 makes the cast round to nearest: 0.5 becomes 128. Values outside 0 to 1 are
    /// clamped.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Delete()
    {
        gl.DeleteVertexArray(Vao);
        gl.DeleteBuffer(Vbo);
        gl.DeleteBuffer(Ibo);
    }
}
