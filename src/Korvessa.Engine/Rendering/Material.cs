/*
 * Stores a material's values in a small growable array searched by integer id, next to the shader
 * that supplies their defaults. Every typed setter ends in Set, which overwrites or appends an
 * entry and raises Version; every typed getter goes through Find and falls back to a neutral value
 * when the id is absent. String overloads turn the name into an id first. Texture scale and offset
 * share one vector property beside the texture, so changing either is a read, modify and write of
 * that vector.
 */
using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// A shader plus named values ("_Color", "_EmissionColor", "_MainTex", "_Exposure" ...). Materials are
/// shared assets: a renderer's <see cref="MeshRenderer.Material"/> makes its own copy on first use.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>
    /// Resolved once when the type is initialised, so the shortcuts below search by number without
    /// a name lookup on each call.
    /// </summary>
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int MainTexStId = Shader.PropertyToID("_MainTex_ST");
    public static readonly int ExposureId = Shader.PropertyToID("_Exposure");

    /// <summary>
    /// Only the first count slots are live; later ones may hold leftovers after a copy from a
    /// material with fewer properties.
    /// </summary>
    private ShaderProperty[] properties = new ShaderProperty[8];
    private int count;
    private Shader shader;
    /// <summary>
    /// Null means the shader's queue applies, also after the shader is swapped; a value set here
    /// outlasts the swap.
    /// </summary>
    private int? renderQueue;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        Name = shader.Name;
        AddDefaults();
    }

    /// <summary>A copy of source: same shader, same values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        // AddDefaults isn't needed here, because source filled in its own defaults when it was
        // built.
        CopyPropertiesFrom(source);
    }

    /// <summary>Bumped by every change, so batches and GPU state follow.</summary>
    public int Version { get; private set; }

    public Shader Shader
    {
        get => shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            shader = value;
            // Values already present keep their settings, including ones the new shader has no
            // default for; only missing defaults are added.
            AddDefaults();
            // Needed even after AddDefaults, which leaves Version alone when nothing was missing.
            Version++;
        }
    }

    /// <summary>Draw order; 2500 and up counts as transparent (drawn back to front, no depth writes).</summary>
    public int RenderQueue
    {
        get => renderQueue ?? shader.RenderQueue;
        set
        {
            renderQueue = value;
            Version++;
        }
    }

    public bool IsTransparent => RenderQueue >= 2500;

    /// <summary>The main colour, "_Color".</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>The main texture, "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    internal int PropertyCount => count;

    /// <summary>
    /// The index must be below PropertyCount. Writing through the reference doesn't raise Version,
    /// and once Set grows the array the reference points into the old one.
    /// </summary>
    internal ref ShaderProperty PropertyAt(int index) => ref properties[index];

    public bool HasProperty(string name) => Find(Shader.PropertyToID(name)) >= 0;

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => Set(id, ShaderPropertyType.Color, value.ToVector4(), null);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id) => Find(id) is var i and >= 0 ? Color.FromVector4(properties[i].Value) : default;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Set(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), null);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    /// <summary>
    /// The stored type isn't checked: a float lives in X, so asking for a vector property (3, 5, 0,
    /// 0) as a float gives 3.
    /// </summary>
    public float GetFloat(int id) => Find(id) is var i and >= 0 ? properties[i].Value.X : 0f;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Set(id, ShaderPropertyType.Vector, value, null);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => Find(id) is var i and >= 0 ? properties[i].Value : default;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    /// <summary>
    /// Null is stored like any other value, so the property still exists afterwards and HasProperty
    /// stays true.
    /// </summary>
    public void SetTexture(int id, Texture? value) => Set(id, ShaderPropertyType.Texture, default, value);

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id) => Find(id) is var i and >= 0 ? properties[i].Texture : null;

    /// <summary>Texture offset of a texture property (its "_ST" vector's zw).</summary>
    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    private void SetTextureOffset(int textureId, Vector2 offset)
    {
        var st = StId(textureId);
        // Starts from scale 1 and offset 0 when the pair is missing, then replaces only Z and W:
        // (2, 2, 0, 0) with offset (0.5, 0) becomes (2, 2, 0.5, 0).
        var v = Find(st) is var i and >= 0 ? properties[i].Value : new Vector4(1, 1, 0, 0);
        Set(st, ShaderPropertyType.Vector, new Vector4(v.X, v.Y, offset.X, offset.Y), null);
    }

    private void SetTextureScale(int textureId, Vector2 scale)
    {
        var st = StId(textureId);
        var v = Find(st) is var i and >= 0 ? properties[i].Value : new Vector4(1, 1, 0, 0);
        Set(st, ShaderPropertyType.Vector, new Vector4(scale.X, scale.Y, v.Z, v.W), null);
    }

    private Vector2 GetTextureOffset(int textureId) => Find(StId(textureId)) is var i and >= 0 ? new Vector2(properties[i].Value.Z, properties[i].Value.W) : Vector2.Zero;

    private Vector2 GetTextureScale(int textureId) => Find(StId(textureId)) is var i and >= 0 ? new Vector2(properties[i].Value.X, properties[i].Value.Y) : Vector2.One;

    // The main texture's pair is looked up on every scroll; other textures build their name once.
    private static int StId(int textureId) => textureId == MainTexId ? MainTexStId : Shader.PropertyToID(Shader.PropertyName(textureId) + "_ST");

    /// <summary>Takes every value of other (the shader stays).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        // The present array is reused if it is large enough. The copy replaces the whole set, so
        // properties that only this material had are gone.
        if (properties.Length < other.count)
            properties = new ShaderProperty[other.properties.Length];
        Array.Copy(other.properties, properties, other.count);
        count = other.count;
        Version++;
    }

    private int Find(int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (properties[i].Id == id)
                return i;
        }

        return -1;
    }

    /// <summary>
    /// Raises Version even when the value is unchanged. Appending a ninth property to a full array
    /// of 8 grows it to 16.
    /// </summary>
    private void Set(int id, ShaderPropertyType type, Vector4 value, Texture? texture)
    {
        var i = Find(id);
        if (i < 0)
        {
            if (count == properties.Length)
                Array.Resize(ref properties, properties.Length * 2);
            i = count++;
            properties[i].Id = id;
        }

        // Taken after any resize, since an earlier reference would write into the discarded array.
        ref var p = ref properties[i];
        p.Type = type;
        p.Value = value;
        p.Texture = texture;
        Version++;
    }

    private void AddDefaults()
    {
        var defaults = shader.Defaults;
        for (var d = 0; d < defaults.Count; d++)
        {
            var p = defaults[d];
            if (Find(p.Id) < 0)
                Set(p.Id, p.Type, p.Value, p.Texture);
        }

        // Runs after the shader's defaults, so a tiling the shader declares wins over this neutral
        // one.
        if (Find(MainTexStId) < 0)
            Set(MainTexStId, ShaderPropertyType.Vector, new Vector4(1, 1, 0, 0), null);
    }
}
