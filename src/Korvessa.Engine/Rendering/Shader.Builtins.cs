using System.Reflection;

namespace Korvessa.Engine.Rendering;

public sealed partial class Shader
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    private static Shader? lit, unlit, transparent, particle, particleAdditive, sky, projector, projectorAdditive, additive;

    /// <summary>Albedo × texture × vertex colour, emission, specular, sun shadow, point and spot lights, fog.</summary>
    public static Shader Lit => lit ??= Builtin("Korvessa/Lit", "Lit");

    /// <summary>Colour × texture, no lighting (still fogged).</summary>
    public static Shader Unlit => unlit ??= Builtin("Korvessa/Unlit", "Unlit");

    /// <summary>Lit, alpha-blended, drawn back to front after the opaque objects.</summary>
    public static Shader Transparent => transparent ??= Builtin("Korvessa/Transparent", "Transparent");

    /// <summary>Unlit and additive (glows, flames, light cones).</summary>
    public static Shader Additive => additive ??= Builtin("Korvessa/Additive", "Additive");

    /// <summary>Camera-facing particle quads: texture × particle colour × "_Color".</summary>
    public static Shader Particle => particle ??= Builtin("Korvessa/Particle", "Particle");

    /// <summary>Particles that add light (fire, sparks, exhaust flames).</summary>
    public static Shader ParticleAdditive => particleAdditive ??= new Shader("Korvessa/ParticleAdditive", ReadBuiltinSource("Particle")) { Blend = BlendMode.Additive };

    /// <summary>A projector that adds light (neon under a car).</summary>
    public static Shader ProjectorAdditive => projectorAdditive ??= new Shader("Korvessa/ProjectorAdditive", ReadBuiltinSource("Projector")) { Blend = BlendMode.Additive };

    /// <summary>Sky gradient with a sun disc, scaled by "_Exposure".</summary>
    public static Shader Sky => sky ??= Builtin("Korvessa/Sky", "Sky");

    /// <summary>What projectors draw with: "_MainTex" × "_Color", projected on the surfaces in their frustum.</summary>
    public static Shader Projector => projector ??= Builtin("Korvessa/Projector", "Projector");

    /// <summary>A registered or built-in shader by name, or null.</summary>
    public static Shader? Find(string name)
    {
        if (Registry.TryGetValue(name, out var s))
            return s;
        return name switch
        {
            "Korvessa/Lit" => Lit,
            "Korvessa/Unlit" => Unlit,
            "Korvessa/Transparent" => Transparent,
            "Korvessa/Additive" => Additive,
            "Korvessa/Particle" => Particle,
            "Korvessa/Sky" => Sky,
            "Korvessa/Projector" => Projector,
            "Korvessa/ProjectorAdditive" => ProjectorAdditive,
            "Korvessa/ParticleAdditive" => ParticleAdditive,
            _ => null,
        };
    }

    /// <summary>Makes a content shader findable by its name.</summary>
    public static void Register(Shader shader) => Registry[shader.Name] = shader;

    /// <summary>Loads a content shader from an embedded resource of assembly (the resource's full name).</summary>
    public static Shader FromResource(Assembly assembly, string resourceName, string shaderName)
    {
        using var stream = assembly.GetManifestResourceStream(resourceName)
            ?? throw new ArgumentException($"{assembly.GetName().Name} has no resource '{resourceName}'.", nameof(resourceName));
        using var reader = new StreamReader(stream);
        var shader = new Shader(shaderName, reader.ReadToEnd());
        Register(shader);
        return shader;
    }

    /// <summary>
    /// The GLSL of a built-in shader. A file whose first line is "//@variant-of NAME" holds only header
    /// lines: it is NAME's code with those lines appended, and later header lines win.
    /// </summary>
    internal static string ReadBuiltinSource(string file)
    {
        var assembly = typeof(Shader).Assembly;
        using var stream = assembly.GetManifestResourceStream("Korvessa.Shaders." + file + ".glsl")
            ?? throw new InvalidOperationException($"The engine's shader '{file}' is not embedded.");
        using var reader = new StreamReader(stream);
        var source = reader.ReadToEnd();
        const string variant = "//@variant-of ";
        if (!source.StartsWith(variant, StringComparison.Ordinal))
            return source;
        var end = source.IndexOf('\n');
        var baseName = (end < 0 ? source[variant.Length..] : source[variant.Length..end]).Trim();
        return ReadBuiltinSource(baseName) + "\n" + source;
    }

    private static Shader Builtin(string name, string file) => new(name, ReadBuiltinSource(file));
}
