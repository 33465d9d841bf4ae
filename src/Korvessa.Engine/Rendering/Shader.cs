using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// A GLSL program of our own: one source with a VERTEX and a FRAGMENT part, compiled by the renderer
/// when first drawn. Header lines such as <c>//@blend alpha</c>, <c>//@zwrite off</c>, <c>//@cull off</c>,
/// <c>//@queue 3000</c>, <c>//@shadows off</c> and <c>//@property _Color 1 1 1 1</c> (or <c>_MainTex white</c>)
/// give its render state and the defaults every new material gets.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static ShaderProperty[] globals = new ShaderProperty[16];
    private static int globalCount;

    private readonly List<ShaderProperty> defaults = new();

    public Shader(string name, string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        Name = name;
        Source = source;
        ParseHeader(source);
    }

    /// <summary>The GLSL text (both stages, selected by VERTEX / FRAGMENT defines).</summary>
    public string Source { get; }

    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    public bool ZWrite { get; set; } = true;

    public bool ZTest { get; set; } = true;

    public CullMode Cull { get; set; } = CullMode.Back;

    public int RenderQueue { get; set; } = Rendering.RenderQueue.Geometry;

    /// <summary>Whether objects drawn with this shader are drawn into the sun's shadow map.</summary>
    public bool CastsShadows { get; set; } = true;

    /// <summary>Bumped by a change of render state, so batches and the renderer re-read it.</summary>
    internal int StateVersion { get; private set; }

    internal IReadOnlyList<ShaderProperty> Defaults => defaults;

    // ---- built-in shaders ----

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

    // ---- property ids ----

    /// <summary>A small number standing for a property name; use it in hot paths instead of the string.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (PropertyIds.TryGetValue(name, out var id))
            return id;
        id = PropertyNames.Count;
        PropertyNames.Add(name);
        PropertyIds[name] = id;
        return id;
    }

    internal static string PropertyName(int id) => PropertyNames[id];

    internal static int PropertyCount => PropertyNames.Count;

    // ---- globals ----

    /// <summary>Bumped by every change of a global, so programs re-send them only when needed.</summary>
    internal static int GlobalsVersion { get; private set; }

    internal static int GlobalCount => globalCount;

    internal static ref ShaderProperty GlobalAt(int index) => ref globals[index];

    public static void SetGlobalFloat(string name, float value) => SetGlobal(PropertyToID(name), ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), null);

    public static void SetGlobalFloat(int id, float value) => SetGlobal(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), null);

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobal(PropertyToID(name), ShaderPropertyType.Vector, value, null);

    public static void SetGlobalVector(int id, Vector4 value) => SetGlobal(id, ShaderPropertyType.Vector, value, null);

    public static void SetGlobalColor(string name, Color value) => SetGlobal(PropertyToID(name), ShaderPropertyType.Color, value.ToVector4(), null);

    public static void SetGlobalColor(int id, Color value) => SetGlobal(id, ShaderPropertyType.Color, value.ToVector4(), null);

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobal(PropertyToID(name), ShaderPropertyType.Texture, default, value);

    public static float GetGlobalFloat(string name) => FindGlobal(PropertyToID(name)) is var i and >= 0 ? globals[i].Value.X : 0f;

    public static Vector4 GetGlobalVector(string name) => FindGlobal(PropertyToID(name)) is var i and >= 0 ? globals[i].Value : default;

    public static Color GetGlobalColor(string name) => FindGlobal(PropertyToID(name)) is var i and >= 0 ? Color.FromVector4(globals[i].Value) : default;

    /// <summary>Forgets every global (scene loads in tests start clean).</summary>
    public static void ClearGlobals()
    {
        Array.Clear(globals, 0, globalCount);
        globalCount = 0;
        GlobalsVersion++;
    }

    private static int FindGlobal(int id)
    {
        for (var i = 0; i < globalCount; i++)
        {
            if (globals[i].Id == id)
                return i;
        }

        return -1;
    }

    private static void SetGlobal(int id, ShaderPropertyType type, Vector4 value, Texture? texture)
    {
        var i = FindGlobal(id);
        if (i < 0)
        {
            if (globalCount == globals.Length)
                Array.Resize(ref globals, globals.Length * 2);
            i = globalCount++;
            globals[i].Id = id;
        }
        else if (globals[i].Value == value && globals[i].Texture == texture && globals[i].Type == type)
        {
            return;
        }

        globals[i].Type = type;
        globals[i].Value = value;
        globals[i].Texture = texture;
        GlobalsVersion++;
    }

    // ---- header ----

    private void ParseHeader(string source)
    {
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("//@", StringComparison.Ordinal))
                continue;
            var parts = line[3..].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length < 2)
                continue;
            switch (parts[0])
            {
                case "blend":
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
                    RenderQueue = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "shadows":
                    CastsShadows = parts[1] != "off";
                    break;
                case "property":
                    ParseProperty(parts);
                    break;
            }
        }
    }

    private void ParseProperty(string[] parts)
    {
        var p = new ShaderProperty { Id = PropertyToID(parts[1]) };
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

    /// <summary>Changes render state from code (content shaders built at run time).</summary>
    public void MarkStateChanged() => StateVersion++;
}
