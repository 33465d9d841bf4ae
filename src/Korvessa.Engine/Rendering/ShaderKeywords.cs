using System.Numerics;
using System.Text;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// The features a surface shader is compiled with, as a small mask: the sun, its shadows, scene fog, the
/// camera's fog, whether any point or spot light reaches the draw, and the material's own keywords. The
/// CPU rasteriser runs both sides of every branch, so each set of features in force gets its own program
/// in which the features that are off are not there at all.
/// </summary>
internal static class ShaderKeywords
{
    /// <summary>Shadows: 0 none, 1 hard, 2 soft.</summary>
    public const int ShadowMask = 0x3;

    public const int Sun = 1 << 2;

    /// <summary>Scene fog: 0 none, 1 linear, 2 exponential, 3 squared exponential.</summary>
    public const int FogShift = 3;

    public const int FogMask = 0x3 << FogShift;

    /// <summary>The camera's distance fog drawn with the surfaces: 0 none, 1 linear, 2 exponential, 3 squared exponential.</summary>
    public const int CameraFogShift = 5;

    public const int CameraFogMask = 0x3 << CameraFogShift;

    public const int HeightFog = 1 << 7;

    /// <summary>Some point or spot light reaches the draw (set per draw, the rest per view).</summary>
    public const int Lights = 1 << 8;

    /// <summary>The first of the material keywords, one bit each in the order the shader declares them.</summary>
    public const int MaterialShift = 9;

    public const int MaxMaterialKeywords = 4;

    /// <summary>Not a mask: the program with every feature compiled in, chosen by the frame's values.</summary>
    public const int Full = 1 << 15;

    /// <summary>What the lighting helpers read (the sun, shadows, the draw's lights).</summary>
    public const int LightingGroup = ShadowMask | Sun | Lights;

    public const int FogGroup = FogMask | CameraFogMask | HeightFog;

    /// <summary>The view's part of the mask from the frame block's values, by the same tests the full shader makes.</summary>
    public static int ForFrame(Vector4 sunDir, Vector4 shadowParams, Vector4 fogColor, Vector4 fogParams,
        Vector4 cameraFogColor, Vector4 cameraFogParams, Vector4 cameraFogHeight)
    {
        var mask = 0;
        if (sunDir.W > 0.5f)
            mask |= Sun;
        if (shadowParams.W > 0f)
            mask |= shadowParams.Z > 0.5f ? 2 : 1;
        if (fogColor.W > 0.5f)
            mask |= (fogParams.W < 0.5f ? 1 : fogParams.W < 1.5f ? 2 : 3) << FogShift;
        if (cameraFogColor.W > 0.5f)
        {
            var w = cameraFogParams.W;
            mask |= (w > 1.5f ? 3 : w > 0.5f ? 2 : w > -0.5f ? 1 : 0) << CameraFogShift;
            if (cameraFogHeight.X > 0f)
                mask |= HeightFog;
        }

        return mask;
    }

    /// <summary>
    /// The mask of the program a shader draws with: the view's features it can use, the draw's lights and the
    /// material's keywords (a material without the property takes the global of that name; a texture's keyword
    /// is on unless the texture is the plain white one); or
    /// <see cref="Full"/> for a shader that uses none of them.
    /// </summary>
    public static int For(Shader shader, Material? material, int viewMask)
    {
        if (!shader.UsesKeywords)
            return Full;
        var mask = viewMask & shader.KeywordGroups;
        var keywords = shader.MaterialKeywords;
        for (var i = 0; i < keywords.Count; i++)
        {
            var id = keywords[i].PropertyId;
            if (ValueOf(material, id) > 0.5f)
                mask |= 1 << (MaterialShift + i);
        }

        return mask;
    }

    private static float ValueOf(Material? material, int id)
    {
        if (material != null)
        {
            for (var i = 0; i < material.PropertyCount; i++)
            {
                ref var p = ref material.PropertyAt(i);
                if (p.Id != id)
                    continue;
                if (p.Type != ShaderPropertyType.Texture)
                    return p.Value.X;
                if (p.Texture != null)
                    return Textured(p.Texture);
                break;
            }
        }

        var global = Shader.GetGlobalTexture(id);
        return global != null ? Textured(global) : Shader.GetGlobalVector(id).X;
    }

    /// <summary>A texture keyword is on for any texture but the plain white one, which drawing without it matches.</summary>
    private static float Textured(Texture texture) => texture == Texture2D.White ? 0f : 1f;

    /// <summary>The #define lines for a program of a shader with a mask (none for <see cref="Full"/>).</summary>
    public static string Defines(Shader shader, int mask)
    {
        if (mask == Full)
            return "";
        var s = new StringBuilder("#define KORV_KEYWORDS\n");
        s.Append("#define KORV_SHADOWS ").Append(mask & ShadowMask).Append('\n');
        s.Append("#define KORV_SUN ").Append((mask & Sun) != 0 ? 1 : 0).Append('\n');
        s.Append("#define KORV_FOG ").Append((mask & FogMask) >> FogShift).Append('\n');
        s.Append("#define KORV_CAMERA_FOG ").Append((mask & CameraFogMask) >> CameraFogShift).Append('\n');
        s.Append("#define KORV_HEIGHT_FOG ").Append((mask & HeightFog) != 0 ? 1 : 0).Append('\n');
        s.Append("#define KORV_LIGHTS ").Append((mask & Lights) != 0 ? 1 : 0).Append('\n');
        var keywords = shader.MaterialKeywords;
        for (var i = 0; i < keywords.Count; i++)
        {
            if ((mask & (1 << (MaterialShift + i))) != 0)
                s.Append("#define ").Append(keywords[i].Name).Append('\n');
        }

        return s.ToString();
    }

    /// <summary>Which groups a shader's code reaches through the shared helpers, found once from its source.</summary>
    internal static int GroupsUsedBy(string source)
    {
        var groups = 0;
        if (source.Contains("korvLighting(", StringComparison.Ordinal))
            groups |= LightingGroup;
        if (source.Contains("korvShadow(", StringComparison.Ordinal))
            groups |= ShadowMask;
        if (source.Contains("korvFog(", StringComparison.Ordinal))
            groups |= FogGroup;
        return groups;
    }
}
