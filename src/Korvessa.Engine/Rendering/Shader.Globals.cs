/*
 * Keeps shader values shared across materials in one growable array, keyed by the numbers
 * PropertyToID hands out. The setters pack their value into a Vector4 or a texture and go through
 * SetGlobal, which overwrites the entry for that id or appends one. Readers search the same array
 * and get zero or null for an id never set. GlobalsVersion moves on when stored content changes,
 * so a consumer can compare versions instead of values.
 */
using System.Numerics;

namespace Korvessa.Engine.Rendering;

public sealed partial class Shader
{
    static Shader() => EngineServices.Register(new EngineService("shader globals") { Reset = ClearGlobals });

    private static ShaderProperty[] globals = new ShaderProperty[16];
    private static int globalCount;

    /// <summary>Bumped by every change of a global, so programs re-send them only when needed.</summary>
    internal static int GlobalsVersion { get; private set; }

    internal static int GlobalCount => globalCount;

    /// <summary>
    /// The reference points into the live array: a SetGlobal that grows the array leaves it on the
    /// old copy, and a write through it does not bump GlobalsVersion.
    /// </summary>
    internal static ref ShaderProperty GlobalAt(int index) => ref globals[index];

    public static void SetGlobalFloat(string name, float value) => SetGlobal(PropertyToID(name), ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), null);

    public static void SetGlobalFloat(int id, float value) => SetGlobal(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), null);

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobal(PropertyToID(name), ShaderPropertyType.Vector, value, null);

    public static void SetGlobalVector(int id, Vector4 value) => SetGlobal(id, ShaderPropertyType.Vector, value, null);

    public static void SetGlobalColor(string name, Color value) => SetGlobal(PropertyToID(name), ShaderPropertyType.Color, value.ToVector4(), null);

    public static void SetGlobalColor(int id, Color value) => SetGlobal(id, ShaderPropertyType.Color, value.ToVector4(), null);

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobal(PropertyToID(name), ShaderPropertyType.Texture, default, value);

    /// <summary>
    /// A null texture still takes an entry; GetGlobalTexture then answers null, just as for an id
    /// never set.
    /// </summary>
    public static void SetGlobalTexture(int id, Texture? value) => SetGlobal(id, ShaderPropertyType.Texture, default, value);

    public static float GetGlobalFloat(string name) => FindGlobal(PropertyToID(name)) is var i and >= 0 ? globals[i].Value.X : 0f;

    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));

    internal static Vector4 GetGlobalVector(int id) => FindGlobal(id) is var i and >= 0 ? globals[i].Value : default;

    internal static Texture? GetGlobalTexture(int id) => FindGlobal(id) is var i and >= 0 ? globals[i].Texture : null;

    public static Color GetGlobalColor(string name) => FindGlobal(PropertyToID(name)) is var i and >= 0 ? Color.FromVector4(globals[i].Value) : default;

    /// <summary>Forgets every global (scene loads in tests start clean).</summary>
    public static void ClearGlobals()
    {
        // Clearing the used entries also drops their texture references; property ids stay
        // assigned.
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
            // With 16 entries in use, the 17th distinct id doubles the array to 32.
            if (globalCount == globals.Length)
                Array.Resize(ref globals, globals.Length * 2);
            i = globalCount++;
            globals[i].Id = id;
        }
        else if (globals[i].Value == value && globals[i].Texture == texture && globals[i].Type == type)
        {
            // An identical set leaves the version alone. The type counts too: the same four
            // numbers set as Color after Vector are a change.
            return;
        }

        globals[i].Type = type;
        globals[i].Value = value;
        globals[i].Texture = texture;
        GlobalsVersion++;
    }
}
