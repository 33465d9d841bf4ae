/*
 * Turns the "//@" lines of a shader's source into its render state, default properties, passes,
 * defines and material keywords. The constructor runs ParseHeader once, and lines take effect in
 * source order over the values the properties were initialised with. For render state and property
 * defaults the last line wins, which lets a variant's appended lines override its base. Passes,
 * defines and keywords keep their first occurrence instead.
 */
using System.Globalization;
using System.Numerics;

namespace Korvessa.Engine.Rendering;

public sealed partial class Shader
{
    private void ParseHeader(string source)
    {
        foreach (var raw in source.Split('\n'))
        {
            // Trimming removes the carriage return of Windows line ends, which would otherwise
            // cling to the last word.
            var line = raw.Trim();
            if (!line.StartsWith("//@", StringComparison.Ordinal))
                continue;
            var parts = line[3..].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length < 2)
                continue;
            switch (parts[0])
            {
                case "blend":
                    // An unknown word sets Opaque rather than keeping the earlier blend mode.
                    Blend = parts[1] switch
                    {
                        "alpha" => BlendMode.Alpha,
                        "additive" => BlendMode.Additive,
                        "premultiplied" => BlendMode.Premultiplied,
                        _ => BlendMode.Opaque,
                    };
                    break;
                case "zwrite":
                    ZWrite = parts[1] != "off";
                    break;
                case "ztest":
                    ZTest = parts[1] != "off";
                    break;
                case "cull":
                    Cull = parts[1] switch { "off" => CullMode.Off, "front" => CullMode.Front, _ => CullMode.Back };
                    break;
                case "queue":
                    // Text that is not an integer throws here, and so out of the constructor.
                    RenderQueue = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "shadows":
                    CastsShadows = parts[1] != "off";
                    break;
                case "property":
                    ParseProperty(parts);
                    break;
                case "pass":
                    if (!passes.Contains(parts[1]))
                        passes.Add(parts[1]);
                    break;
                case "deferred":
                    Deferred = parts[1] != "off";
                    break;
                case "keyword":
                    // Repeats are dropped before the limit is tested, so repeating a known keyword
                    // never throws.
                    if (parts.Length < 3 || materialKeywords.Exists(k => k.Name == parts[1]))
                        break;
                    if (materialKeywords.Count == ShaderKeywords.MaxMaterialKeywords)
                        throw new InvalidOperationException($"Shader '{Name}' has more than {ShaderKeywords.MaxMaterialKeywords} material keywords.");
                    // The list position picks the mask bit in ShaderKeywords (MaterialShift +
                    // index): the third keyword gets bit 11.
                    materialKeywords.Add((parts[1], PropertyToID(parts[2])));
                    break;
                case "define":
                    if (!defines.Contains(parts[1]))
                        defines.Add(parts[1]);
                    break;
            }
        }
    }

    private void ParseProperty(string[] parts)
    {
        var p = new ShaderProperty { Id = PropertyToID(parts[1]) };
        // The first character decides: "white" is a texture name, while "1", "-0.5" and ".5" are
        // numbers.
        if (parts.Length >= 3 && !char.IsDigit(parts[2][0]) && parts[2][0] != '-' && parts[2][0] != '.')
        {
            p.Type = ShaderPropertyType.Texture;
            p.Texture = parts[2] switch
            {
                "black" => Texture2D.Black,
                "gray" => Texture2D.Gray,
                _ => Texture2D.White,
            };
        }
        else
        {
            var v = new float[4];
            for (var i = 0; i < 4 && i + 2 < parts.Length; i++)
                v[i] = float.Parse(parts[i + 2], CultureInfo.InvariantCulture);
            // The count of values picks the type: "_Color 1 1 1 1" has six parts, so four values
            // and Color; "_Offset 1 2" becomes the Vector (1, 2, 0, 0).
            p.Type = parts.Length - 2 == 1 ? ShaderPropertyType.Float : parts.Length - 2 == 4 ? ShaderPropertyType.Color : ShaderPropertyType.Vector;
            p.Value = new Vector4(v[0], v[1], v[2], v[3]);
        }

        // A later line for the same property (a variant's header) replaces the earlier default.
        var existing = defaults.FindIndex(d => d.Id == p.Id);
        if (existing >= 0)
            defaults[existing] = p;
        else
            defaults.Add(p);
    }
}
