using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>Keeps the wet road's mirror images of the neon signs in step with the signs' flashing glow.</summary>
public sealed class NeonMirror : Behaviour
{
    private static readonly int[] ChannelIds =
    {
        Shader.PropertyToID("_Neon0"), Shader.PropertyToID("_Neon1"), Shader.PropertyToID("_Neon2"), Shader.PropertyToID("_Neon3"),
    };

    /// <summary>The reflections' material.</summary>
    public Material? mirror;

    /// <summary>The sign materials, one a channel (up to four).</summary>
    public List<Material> neonMaterials = new();

    protected override void OnUpdate()
    {
        if (mirror == null)
            return;
        var n = Math.Min(neonMaterials.Count, ChannelIds.Length);
        for (var i = 0; i < n; i++)
            mirror.SetColor(ChannelIds[i], neonMaterials[i].GetColor(Material.EmissionColorId));
    }
}
