using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>Tints the car's underglow materials; the garage's neon colour control calls <see cref="Update_Neon"/>.</summary>
public sealed class Start_Neons : Behaviour
{
    public List<Material> neonMaterials = new();
    public float emissionIntensity = 1.27f;

    public void Update_Neon(Color color)
    {
        foreach (var m in neonMaterials)
        {
            if (m == null)
                continue;
            m.Color = color;
            m.SetColor(Material.EmissionColorId, color * emissionIntensity);
        }
    }
}
