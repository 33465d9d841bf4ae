/*
 * Exercises a live GL context and hands the results back for the caller to compare with what it
 * asked for. One method clears two float attachments of one framebuffer and reads a pixel from
 * each; the other fills a storage buffer from a compute shader and copies it to an array. Textures
 * and the framebuffer stay in fields until Dispose, whereas the compute path deletes its program
 * and buffer before it returns. The context must be current during each call, Dispose included.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>
/// GL work raylib cannot do, run on the window's own context through the renderer's GL binding:
/// two float render targets of different channel counts in one framebuffer, and a compute dispatch.
/// </summary>
internal sealed unsafe class GlExtensionCheck : IDisposable
{
    private readonly GL gl;
    private readonly List<uint> textures = new();
    /// <summary>
    /// GL never hands out 0 as a framebuffer name, so 0 means none was made and Dispose skips the
    /// delete.
    /// </summary>
    private uint fbo;

    public GlExtensionCheck(GL gl) => this.gl = gl;

    public (Vector4 First, Vector2 Second) ClearAndReadMultipleFloatTargets(Vector4 first, Vector2 second)
    {
        const uint size = 4;
        var rgba = MakeTexture(InternalFormat.Rgba16f, PixelFormat.Rgba, size);
        var rg = MakeTexture(InternalFormat.RG16f, PixelFormat.RG, size);
        fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, rgba, 0);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment1, TextureTarget.Texture2D, rg, 0);
        // ClearBuffer's index counts within this list, so 0 reaches the RGBA texture and 1 the RG
        // one. A new framebuffer draws to attachment 0 alone until this is set.
        var buffers = stackalloc GLEnum[] { GLEnum.ColorAttachment0, GLEnum.ColorAttachment1 };
        gl.DrawBuffers(2, buffers);
        Assert.Equal(GLEnum.FramebufferComplete, gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer));
        // Clears obey the scissor test, so a rectangle left on by earlier drawing could keep the
        // sampled pixels from being written.
        gl.Disable(EnableCap.ScissorTest);
        gl.Viewport(0, 0, size, size);
        var a = stackalloc float[] { first.X, first.Y, first.Z, first.W };
        // A colour clear reads four floats whatever the format, hence the two zeros for channels
        // an RG texture lacks.
        var b = stackalloc float[] { second.X, second.Y, 0f, 0f };
        gl.ClearBuffer(BufferKind.Color, 0, a);
        gl.ClearBuffer(BufferKind.Color, 1, b);

        var read = stackalloc float[4];
        gl.ReadBuffer(ReadBufferMode.ColorAttachment0);
        gl.ReadPixels(1, 1, 1, 1, PixelFormat.Rgba, PixelType.Float, read);
        var r0 = new Vector4(read[0], read[1], read[2], read[3]);
        gl.ReadBuffer(ReadBufferMode.ColorAttachment1);
        gl.ReadPixels(2, 2, 1, 1, PixelFormat.RG, PixelType.Float, read);
        var r1 = new Vector2(read[0], read[1]);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        // GL holds an error until it is queried, so one raised earlier on this context fails here
        // too.
        Assert.Equal(GLEnum.NoError, gl.GetError());
        return (r0, r1);
    }

    public int[] SquaresByComputeShader(int count)
    {
        const string source = "#version 430\nlayout(local_size_x = 1) in;\nlayout(std430, binding = 0) buffer Data { int v[]; };\n" +
                              "void main() { uint i = gl_GlobalInvocationID.x; v[i] = int(i * i); }\n";
        var shader = gl.CreateShader(ShaderType.ComputeShader);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out var compiled);
        Assert.True(compiled != 0, gl.GetShaderInfoLog(shader));
        var program = gl.CreateProgram();
        gl.AttachShader(program, shader);
        gl.LinkProgram(program);
        // Only marks the shader while it is attached; it goes when the program is deleted.
        gl.DeleteShader(shader);
        var buffer = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, buffer);
        gl.BufferData(BufferTargetARB.ShaderStorageBuffer, (nuint)(count * 4), null, BufferUsageARB.DynamicRead);
        gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, 0, buffer);
        gl.UseProgram(program);
        // With a local size of 1 each group is one invocation, so a count of 4 writes 0, 1, 4, 9.
        gl.DispatchCompute((uint)count, 1, 1);
        // Shader writes are not ordered against later buffer reads; without this barrier
        // GetBufferSubData could return old contents.
        gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit);
        var result = new int[count];
        fixed (int* p = result)
            gl.GetBufferSubData(BufferTargetARB.ShaderStorageBuffer, 0, (nuint)(count * 4), p);
        gl.UseProgram(0);
        gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, 0);
        gl.DeleteBuffer(buffer);
        gl.DeleteProgram(program);
        return result;
    }

    private uint MakeTexture(InternalFormat internalFormat, PixelFormat format, uint size)
    {
        var t = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, t);
        gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, size, size, 0, format, PixelType.Float, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
        textures.Add(t);
        return t;
    }

    public void Dispose()
    {
        if (fbo != 0)
            gl.DeleteFramebuffer(fbo);
        foreach (var t in textures)
            gl.DeleteTexture(t);
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }
}
