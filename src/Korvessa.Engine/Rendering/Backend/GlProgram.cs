using System.Numerics;
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

/// <summary>A linked shader program and what it declares: uniform locations and types by property id, sampler units.</summary>
internal sealed unsafe class GlProgram
{
    public const int DepthUnit = 6;
    public const int ShadowUnit = 7;

    /// <summary>Units a fragment stage has at least (GL 3.3); material samplers take those that depth and shadow leave.</summary>
    public const int MaxUnits = 16;

    private readonly GL gl;
    private int[] locations = Array.Empty<int>();
    private GLEnum[] types = Array.Empty<GLEnum>();

    public GlProgram(GL gl, uint handle, Shader shader)
    {
        this.gl = gl;
        Handle = handle;
        Shader = shader;
        Model = gl.GetUniformLocation(handle, "u_Model");
        NormalMatrix = gl.GetUniformLocation(handle, "u_NormalMatrix");
        ReceiveShadows = gl.GetUniformLocation(handle, "u_ReceiveShadows");
        ProjectorMatrix = gl.GetUniformLocation(handle, "u_ProjectorMatrix");
        DrawLights = gl.GetUniformLocation(handle, "u_DrawLights");
        var block = gl.GetUniformBlockIndex(handle, "Frame");
        if (block != uint.MaxValue)
            gl.UniformBlockBinding(handle, block, 0);
        gl.UseProgram(handle);
        var shadow = gl.GetUniformLocation(handle, "u_ShadowMap");
        if (shadow >= 0)
            gl.Uniform1(shadow, ShadowUnit);
        var depth = gl.GetUniformLocation(handle, "u_Depth");
        if (depth >= 0)
            gl.Uniform1(depth, DepthUnit);

        gl.GetProgram(handle, ProgramPropertyARB.ActiveUniforms, out var count);
        var samplers = new List<(int Id, int Unit, int Location)>();
        var unit = 0;
        for (uint i = 0; i < count; i++)
        {
            var name = gl.GetActiveUniform(handle, i, out _, out UniformType type);
            if (name.StartsWith("u_", StringComparison.Ordinal) || name.StartsWith("gl_", StringComparison.Ordinal))
                continue;
            if (name.EndsWith("[0]", StringComparison.Ordinal))
                name = name[..^3];
            var location = gl.GetUniformLocation(handle, name);
            if (location < 0)
                continue;
            var id = Shader.PropertyToID(name);
            if (id >= locations.Length)
            {
                var n = Math.Max(id + 1, Shader.PropertyCount);
                var oldLength = locations.Length;
                Array.Resize(ref locations, n);
                Array.Resize(ref types, n);
                for (var k = oldLength; k < n; k++)
                    locations[k] = -1;
            }

            locations[id] = location;
            types[id] = (GLEnum)type;
            if (type is UniformType.Sampler2D && unit < MaxUnits)
            {
                gl.Uniform1(location, unit);
                samplers.Add((id, unit, location));
                unit = unit + 1 == DepthUnit ? ShadowUnit + 1 : unit + 1;
            }
        }

        Samplers = samplers.ToArray();
    }

    public uint Handle { get; }

    public Shader Shader { get; }

    public int Model { get; }

    public int NormalMatrix { get; }

    public int ReceiveShadows { get; }

    public int ProjectorMatrix { get; }

    public int DrawLights { get; }

    /// <summary>Material textures: property id, texture unit.</summary>
    public (int Id, int Unit, int Location)[] Samplers { get; }

    /// <summary>The shader globals version last sent to this program.</summary>
    public int GlobalsVersion = -1;

    /// <summary>The material (and its version) whose values were last sent.</summary>
    public Material? LastMaterial;

    public int LastMaterialVersion = -1;

    // Values the last material sent, so the next material's draw does not inherit one it leaves unset.
    private int[] materialSet = Array.Empty<int>();
    private int materialSetCount;
    private int[] materialNext = Array.Empty<int>();
    private int materialNextCount;
    private int[] materialStamp = Array.Empty<int>();
    private int stamp;

    /// <summary>Starts sending a material's values; pair with <see cref="SendMaterialValue"/> and <see cref="EndMaterial"/>.</summary>
    public void BeginMaterial()
    {
        if (materialStamp.Length < locations.Length)
            Array.Resize(ref materialStamp, locations.Length);
        if (materialSet.Length < locations.Length)
        {
            Array.Resize(ref materialSet, locations.Length);
            Array.Resize(ref materialNext, locations.Length);
        }

        materialNextCount = 0;
        stamp++;
    }

    public void SendMaterialValue(int id, in Vector4 v)
    {
        if ((uint)id >= (uint)locations.Length || locations[id] < 0)
            return;
        SetValue(id, v);
        if (materialStamp[id] != stamp)
        {
            materialStamp[id] = stamp;
            materialNext[materialNextCount++] = id;
        }
    }

    /// <summary>
    /// Puts back what the previous material set and this one did not: the shader global of that name
    /// when there is one, otherwise zero, as a freshly linked program holds.
    /// </summary>
    public void EndMaterial()
    {
        for (var i = 0; i < materialSetCount; i++)
        {
            var id = materialSet[i];
            if (materialStamp[id] != stamp)
                SetValue(id, Shader.GetGlobalVector(id));
        }

        (materialSet, materialNext) = (materialNext, materialSet);
        materialSetCount = materialNextCount;
    }

    public void SetValue(int id, in Vector4 v)
    {
        if ((uint)id >= (uint)locations.Length)
            return;
        var location = locations[id];
        if (location < 0)
            return;
        switch (types[id])
        {
            case GLEnum.Float:
                gl.Uniform1(location, v.X);
                break;
            case GLEnum.FloatVec2:
                gl.Uniform2(location, v.X, v.Y);
                break;
            case GLEnum.FloatVec3:
                gl.Uniform3(location, v.X, v.Y, v.Z);
                break;
            case GLEnum.FloatVec4:
                gl.Uniform4(location, v.X, v.Y, v.Z, v.W);
                break;
            case GLEnum.Int:
            case GLEnum.Bool:
                gl.Uniform1(location, (int)v.X);
                break;
        }
    }

    /// <summary>A matrix uniform by property id (post-processing sheets).</summary>
    public void SetMatrixById(int id, in Matrix4x4 m)
    {
        if ((uint)id < (uint)locations.Length && types[id] == GLEnum.FloatMat4)
            SetMatrix(locations[id], m);
    }

    public void SetMatrix(int location, in Matrix4x4 m)
    {
        if (location < 0)
            return;
        fixed (Matrix4x4* p = &m)
            gl.UniformMatrix4(location, 1, false, (float*)p);
    }
}
