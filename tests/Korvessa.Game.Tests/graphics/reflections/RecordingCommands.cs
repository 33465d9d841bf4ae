using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa.Game.Tests.Graphics.Reflections;

/// <summary>Post-processing commands that do nothing but write down what an effect asked for, in order.</summary>
internal sealed class RecordingCommands : PostProcessCommands
{
    public readonly List<string> Log = new();

    /// <summary>Each dispatch: the kernel and the textures bound to it by property name, as they were at the time.</summary>
    public readonly List<(string Kernel, int X, int Y, Dictionary<string, RenderTextureSnapshot> Textures)> Dispatches = new();

    /// <summary>Every scratch target handed out, with its description at the time it was taken.</summary>
    public readonly List<(RenderTexture Texture, RenderTextureSnapshot Taken, string? NameAtRelease)> Temporaries = new();

    public readonly List<string> Samples = new();

    public override void BlitFullscreenTriangle(Texture source, RenderTexture destination, PropertySheet sheet, int pass, bool clear = false) =>
        Log.Add($"blit {sheet.Shader.Passes[pass]} {source.Name} -> {destination.Name}");

    public override void BlitFullscreenTriangle(Texture source, RenderTexture destination) => Log.Add($"copy {source.Name} -> {destination.Name}");

    public override void CopyTexture(RenderTexture source, int sourceMip, RenderTexture destination, int destinationMip) =>
        Log.Add($"copy {source.Name}:{sourceMip} -> {destination.Name}:{destinationMip}");

    public override void GenerateMips(RenderTexture texture) => Log.Add($"mips {texture.Name}");

    public override void DispatchCompute(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        var name = shader.KernelName(kernel);
        Log.Add($"dispatch {shader.Name} {name} {groupsX}x{groupsY}x{groupsZ}");
        var bound = new Dictionary<string, RenderTextureSnapshot>();
        for (var i = 0; i < shader.TextureCount; i++)
        {
            var (k, id, texture, _) = shader.TextureAt(i);
            if (k == kernel)
                bound[Shader.PropertyName(id)] = new RenderTextureSnapshot(texture);
        }

        Dispatches.Add((name, groupsX, groupsY, bound));
    }

    public override RenderTexture GetTemporary(int width, int height, RenderTextureFormat format = RenderTextureFormat.ARGB32, FilterMode filter = FilterMode.Bilinear, bool randomWrite = false, bool useMipMap = false)
    {
        var t = base.GetTemporary(width, height, format, filter, randomWrite, useMipMap);
        Temporaries.Add((t, new RenderTextureSnapshot(t), null));
        return t;
    }

    public override void ReleaseTemporary(RenderTexture texture)
    {
        Log.Add($"release {texture.Name}");

        // The pool hands the same texture out again under another name: remember the one it had.
        for (var i = Temporaries.Count - 1; i >= 0; i--)
        {
            if (Temporaries[i].Texture == texture && Temporaries[i].NameAtRelease == null)
            {
                Temporaries[i] = Temporaries[i] with { NameAtRelease = texture.Name };
                break;
            }
        }

        base.ReleaseTemporary(texture);
    }

    internal override void MarkPass(string name) => Samples.Add(name);

    /// <summary>A temporary by the name the effect gave it, as it was described when taken.</summary>
    public RenderTextureSnapshot Taken(string name)
    {
        foreach (var (texture, taken, released) in Temporaries)
        {
            if ((released ?? texture.Name) == name)
                return taken with { Name = name };
        }

        throw new Xunit.Sdk.XunitException($"no temporary named {name}");
    }
}

/// <summary>What a texture was at a moment: its name, size and how it was made.</summary>
internal sealed record RenderTextureSnapshot(string Name, int Width, int Height, RenderTextureFormat? Format, FilterMode Filter, bool RandomWrite, bool Mips)
{
    public RenderTextureSnapshot(Texture t)
        : this(t.Name, t.Width, t.Height, (t as RenderTexture)?.Format, t.FilterMode, t is RenderTexture { RandomWrite: true }, t is RenderTexture { UseMipMap: true })
    {
    }
}
