namespace Korvessa.Engine.Rendering;

/// <summary>
/// A GLSL program of our own: one source with a VERTEX and a FRAGMENT part, compiled by the renderer
/// when first drawn. Header lines such as <c>//@blend alpha</c>, <c>//@zwrite off</c>, <c>//@cull off</c>,
/// <c>//@queue 3000</c>, <c>//@shadows off</c>, <c>//@define NAME</c>, <c>//@keyword NAME _Property</c> and <c>//@property _Color 1 1 1 1</c> (or <c>_MainTex white</c>)
/// give its render state and the defaults every new material gets.
/// </summary>
public sealed partial class Shader : Asset
{
    private readonly List<ShaderProperty> defaults = new();
    private readonly List<string> defines = new();
    private readonly List<string> passes = new();
    private readonly List<(string Name, int PropertyId)> materialKeywords = new();

    public Shader(string name, string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        Name = name;
        Source = source;
        ParseHeader(source);
        KeywordGroups = ShaderKeywords.GroupsUsedBy(source);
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

    /// <summary>Names from <c>//@define NAME</c> lines, defined before the code is compiled (variants switch code with them).</summary>
    internal IReadOnlyList<string> Defines => defines;

    /// <summary>
    /// Full-screen passes from <c>//@pass NAME</c> lines, in order: a shader with passes is a post-processing
    /// shader, drawn as one screen-covering triangle, each pass compiled with <c>PASS_NAME</c> defined.
    /// </summary>
    public IReadOnlyList<string> Passes => passes;

    /// <summary>Whether its opaque objects can be drawn into the G-buffer of a deferred camera (<c>//@deferred on</c>).</summary>
    public bool Deferred { get; set; }

    /// <summary>The view's features (<see cref="ShaderKeywords"/> groups) its code reaches through the shared helpers.</summary>
    internal int KeywordGroups { get; }

    /// <summary>Keywords a material switches: <c>//@keyword NAME _Property</c> defines NAME when the property is above 0.5 (a texture: when it is not the plain white one).</summary>
    internal IReadOnlyList<(string Name, int PropertyId)> MaterialKeywords => materialKeywords;

    /// <summary>Whether the renderer compiles a program per set of features in force.</summary>
    internal bool UsesKeywords => KeywordGroups != 0 || materialKeywords.Count > 0;

    /// <summary>The renderer's compiled programs of this shader.</summary>
    internal object? Programs { get; set; }

    /// <summary>The index of a pass by name, or -1.</summary>
    public int FindPass(string name) => passes.IndexOf(name);

    /// <summary>Changes render state from code (content shaders built at run time).</summary>
    public void MarkStateChanged() => StateVersion++;
}
