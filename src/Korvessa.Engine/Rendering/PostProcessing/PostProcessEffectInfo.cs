namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>A registered effect: its settings type, how to make its renderer, where and in which order it runs.</summary>
public sealed class PostProcessEffectInfo
{
    internal PostProcessEffectInfo(Type settingsType, Func<PostProcessEffectRenderer> createRenderer, PostProcessEvent injectionPoint, string menuName, int order, bool allowInSceneView)
    {
        SettingsType = settingsType;
        CreateRenderer = createRenderer;
        InjectionPoint = injectionPoint;
        MenuName = menuName;
        Order = order;
        AllowInSceneView = allowInSceneView;
        var slash = menuName.LastIndexOf('/');
        DisplayName = slash >= 0 ? menuName[(slash + 1)..] : menuName;
    }

    /// <summary>The menu name without its group: how the frame-time readout names the effect's pass.</summary>
    public string DisplayName { get; }

    public Type SettingsType { get; }

    public Func<PostProcessEffectRenderer> CreateRenderer { get; }

    public PostProcessEvent InjectionPoint { get; }

    /// <summary>Name in the effect menu, "Group/Name".</summary>
    public string MenuName { get; }

    /// <summary>Effects of one injection point run in ascending order (ties: registration order).</summary>
    public int Order { get; }

    public bool AllowInSceneView { get; }
}
