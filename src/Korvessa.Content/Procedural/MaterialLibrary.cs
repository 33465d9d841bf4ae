using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Procedural;

/// <summary>Makes the few material kinds the content uses; colours mostly come from vertex colours.</summary>
public static class MaterialLibrary
{
    public static readonly int GlossinessId = Shader.PropertyToID("_Glossiness");
    public static readonly int SpecularId = Shader.PropertyToID("_Specular");

    public static Material Lit(string name, Color color, float glossiness, float specular)
    {
        var m = new Material(Shader.Lit) { Name = name, Color = color };
        m.SetFloat(GlossinessId, glossiness);
        m.SetFloat(SpecularId, specular);
        return m;
    }

    /// <summary>A lit material that also glows (lamps, lenses, signs).</summary>
    public static Material Emissive(string name, Color color, Color emission)
    {
        var m = Lit(name, color, 0.6f, 0.4f);
        m.SetColor(Material.EmissionColorId, emission);
        return m;
    }

    /// <summary>See-through tinted glass with a sharp sun glint.</summary>
    public static Material Glass(string name, Color tint)
    {
        var m = new Material(Shader.Transparent) { Name = name, Color = tint };
        m.SetFloat(GlossinessId, 0.9f);
        m.SetFloat(SpecularId, 0.9f);
        return m;
    }

    /// <summary>The sky gradient: zenith, horizon, below the horizon.</summary>
    public static Material Sky(Color zenith, Color horizon, Color ground, float sunSize)
    {
        var m = new Material(Shader.Sky) { Name = "Sky" };
        m.SetColor("_SkyColor", zenith);
        m.SetColor("_HorizonColor", horizon);
        m.SetColor("_GroundColor", ground);
        m.SetFloat("_SunSize", sunSize);
        return m;
    }
}
