/*
 * Draws particles as camera-facing quads from one vertex buffer shared by all systems.
 * InitParticles sets up the vertex layout once; BuildParticleVertices then packs the visible
 * systems back to back and records each one's range of quads in particleGroups. ParticleGroupOf
 * turns a renderer into an index in that list, and DrawParticleGroup draws the range. The group
 * indices hold until the next build, which starts the list again.
 */
using System.Numerics;
using Korvessa.Engine.Particles;
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

public sealed unsafe partial class GlRenderer
{
    /// <summary>
    /// Bytes per vertex: centre 12, corner offset 8, colour 4 and texture coordinates 8. The
    /// offsets in InitParticles and the float slots written in BuildParticleVertices must change
    /// together with it.
    /// </summary>
    private const int ParticleStride = 32;

    private uint particleVao;
    private uint particleVbo;
    private uint particleIbo;
    private int particleQuadCapacity;
    private int particleIndexCapacity;
    private byte[] particleVertices = new byte[ParticleStride * 4 * 1024];
    private (ParticleSystemRenderer Renderer, int FirstQuad, int QuadCount)[] particleGroups = new (ParticleSystemRenderer, int, int)[32];
    private int particleGroupCount;

    /// <summary>
    /// The vertex array remembers the index buffer and, for each attribute, the vertex buffer bound
    /// when its pointer is set, so both are bound first. Later reallocations keep the buffer names,
    /// and with them this setup.
    /// </summary>
    private void InitParticles()
    {
        particleVao = gl.GenVertexArray();
        particleVbo = gl.GenBuffer();
        particleIbo = gl.GenBuffer();
        gl.BindVertexArray(particleVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, particleVbo);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, particleIbo);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, ParticleStride, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, ParticleStride, (void*)12);
        gl.EnableVertexAttribArray(3);
        // Normalised: bytes 0 to 255 reach the shader as 0 to 1.
        gl.VertexAttribPointer(3, 4, VertexAttribPointerType.UnsignedByte, true, ParticleStride, (void*)20);
        gl.EnableVertexAttribArray(4);
        gl.VertexAttribPointer(4, 2, VertexAttribPointerType.Float, false, ParticleStride, (void*)24);
        gl.BindVertexArray(0);
    }

    /// <summary>
    /// Writes every visible system's particles into one vertex buffer, once per frame for all cameras:
    /// each quad carries its centre and its corner offset in view space, so the shader faces it to
    /// whichever camera draws it.
    /// </summary>
    private void BuildParticleVertices(RenderWorld world)
    {
        particleGroupCount = 0;
        var quads = 0;
        var renderers = world.ParticleRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var s = r.System;
            if (!r.IsVisible || s == null || s.ParticleCount == 0)
                continue;
            var n = s.ParticleCount;
            // Bytes for all quads so far plus this system: 1024 quads fill the starting 131072
            // bytes exactly. Growing at least doubles the array and keeps the systems already
            // written.
            var needed = (quads + n) * 4 * ParticleStride;
            if (particleVertices.Length < needed)
                Array.Resize(ref particleVertices, Math.Max(needed, particleVertices.Length * 2));
            if (particleGroupCount == particleGroups.Length)
                Array.Resize(ref particleGroups, particleGroups.Length * 2);
            particleGroups[particleGroupCount++] = (r, quads, n);
            var m = s.Transform.LocalToWorld;
            // Pinned after the resize above, which may have replaced the array.
            fixed (byte* basePtr = particleVertices)
            {
                for (var k = 0; k < n; k++)
                {
                    s.GetParticle(k, m, out var p, out var size, out var rotation, out var color);
                    var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
                    var h = size * 0.5f;
                    var cr = (byte)(Math.Clamp(color.R, 0f, 1f) * 255f);
                    var cg = (byte)(Math.Clamp(color.G, 0f, 1f) * 255f);
                    var cb = (byte)(Math.Clamp(color.B, 0f, 1f) * 255f);
                    var ca = (byte)(Math.Clamp(color.A, 0f, 1f) * 255f);
                    for (var corner = 0; corner < 4; corner++)
                    {
                        // Corners run (-1,-1), (1,-1), (1,1), (-1,1), the order around the quad
                        // that the index pattern below relies on.
                        var cx = corner == 1 || corner == 2 ? 1f : -1f;
                        var cy = corner >= 2 ? 1f : -1f;
                        var f = (float*)(basePtr + ((quads + k) * 4 + corner) * ParticleStride);
                        f[0] = p.X;
                        f[1] = p.Y;
                        f[2] = p.Z;
                        // Turns the corner by the rotation, then scales it by half the size: with
                        // size 2 and 90 degrees, corner (1,-1) becomes (1,1).
                        f[3] = (cx * cos - cy * sin) * h;
                        f[4] = (cx * sin + cy * cos) * h;
                        var b = (byte*)(f + 5);
                        b[0] = cr;
                        b[1] = cg;
                        b[2] = cb;
                        b[3] = ca;
                        f[6] = cx * 0.5f + 0.5f;
                        f[7] = cy * 0.5f + 0.5f;
                    }
                }
            }

            quads += n;
        }

        if (quads == 0)
            return;
        gl.BindVertexArray(0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, particleVbo);
        fixed (byte* p = particleVertices)
        {
            // Storage is reallocated when the quads outgrow it, at least doubling; the upload
            // below then sends just the bytes in use.
            if (quads > particleQuadCapacity)
            {
                particleQuadCapacity = Math.Max(quads, particleQuadCapacity * 2);
                gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(particleQuadCapacity * 4 * ParticleStride), null, BufferUsageARB.StreamDraw);
            }

            gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(quads * 4 * ParticleStride), p);
        }

        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        // Indices depend on the quad's number alone, so they are written again when the capacity
        // grows, not each frame. Quad 2 gets 8, 9, 10 and 8, 10, 11.
        if (quads > particleIndexCapacity)
        {
            particleIndexCapacity = Math.Max(quads, Math.Max(1024, particleIndexCapacity * 2));
            var indices = new int[particleIndexCapacity * 6];
            for (var q = 0; q < particleIndexCapacity; q++)
            {
                indices[q * 6] = q * 4;
                indices[q * 6 + 1] = q * 4 + 1;
                indices[q * 6 + 2] = q * 4 + 2;
                indices[q * 6 + 3] = q * 4;
                indices[q * 6 + 4] = q * 4 + 2;
                indices[q * 6 + 5] = q * 4 + 3;
            }

            // The index buffer binding belongs to the vertex array, so binding that array selects
            // particleIbo for the upload.
            gl.BindVertexArray(particleVao);
            fixed (int* p = indices)
                gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * 4), p, BufferUsageARB.StaticDraw);
            gl.BindVertexArray(0);
        }
    }

    /// <summary>
    /// Gives -1 for a renderer left out of the last build (invisible, without a system or without
    /// particles); that value must not reach DrawParticleGroup, which indexes the list with it.
    /// </summary>
    private int ParticleGroupOf(ParticleSystemRenderer r)
    {
        for (var i = 0; i < particleGroupCount; i++)
        {
            if (particleGroups[i].Renderer == r)
                return i;
        }

        return -1;
    }

    private void DrawParticleGroup(int group)
    {
        var (_, first, count) = particleGroups[group];
        BindVao(particleVao);
        // The last argument is a byte offset into the indices: six per quad, four bytes each, so a
        // group starting at quad 10 begins at byte 240.
        gl.DrawElements(PrimitiveType.Triangles, (uint)(count * 6), DrawElementsType.UnsignedInt, (void*)(first * 6 * 4));
        drawCalls++;
        triangles += count * 2;
    }

    private void DisposeParticles()
    {
        gl.DeleteVertexArray(particleVao);
        gl.DeleteBuffer(particleVbo);
        gl.DeleteBuffer(particleIbo);
    }
}
