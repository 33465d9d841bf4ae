namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// The effects the stack knows: a settings type paired with its renderer. The engine registers its own;
/// game effects register theirs once at start-up. This is a table of types, not scene state, so scene
/// loads keep it.
/// </summary>
public static class PostProcessEffects
{
    private static readonly List<PostProcessEffectInfo> Registered = new();
    private static int version;

    static PostProcessEffects()
    {
        Register<ScreenSpaceReflections, ScreenSpaceReflectionsRenderer>(PostProcessEvent.BeforeTransparent, "Korvessa/Screen-space Reflections", order: 0);
        Register<MotionBlur, MotionBlurRenderer>(PostProcessEvent.BeforeStack, "Korvessa/Motion Blur", order: 100);
    }

    /// <summary>Every registered effect, sorted by injection point, then order.</summary>
    public static IReadOnlyList<PostProcessEffectInfo> All => Registered;

    /// <summary>Bumped by every registration, so cameras rebuild their effect lists.</summary>
    internal static int Version => version;

    /// <summary>Registers (or re-registers) an effect. The renderer is made per camera with its parameterless constructor.</summary>
    public static PostProcessEffectInfo Register<TSettings, TRenderer>(PostProcessEvent injectionPoint, string menuName, int order = 0, bool allowInSceneView = true)
        where TSettings : PostProcessEffectSettings
        where TRenderer : PostProcessEffectRenderer<TSettings>, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(menuName);
        var info = new PostProcessEffectInfo(typeof(TSettings), static () => new TRenderer(), injectionPoint, menuName, order, allowInSceneView);
        for (var i = Registered.Count - 1; i >= 0; i--)
        {
            if (Registered[i].SettingsType == typeof(TSettings))
                Registered.RemoveAt(i);
        }

        var at = Registered.Count;
        while (at > 0 && Compare(Registered[at - 1], info) > 0)
            at--;
        Registered.Insert(at, info);
        version++;
        return info;
    }

    /// <summary>Takes an effect out of the table; cameras drop its renderer on their next frame.</summary>
    public static bool Unregister(Type settingsType)
    {
        for (var i = 0; i < Registered.Count; i++)
        {
            if (Registered[i].SettingsType == settingsType)
            {
                Registered.RemoveAt(i);
                version++;
                return true;
            }
        }

        return false;
    }

    public static PostProcessEffectInfo? Find(Type settingsType)
    {
        for (var i = 0; i < Registered.Count; i++)
        {
            if (Registered[i].SettingsType == settingsType)
                return Registered[i];
        }

        return null;
    }

    private static int Compare(PostProcessEffectInfo a, PostProcessEffectInfo b)
    {
        var c = a.InjectionPoint.CompareTo(b.InjectionPoint);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }
}
