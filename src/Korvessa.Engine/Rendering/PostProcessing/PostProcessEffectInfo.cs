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
    }

    public Type SettingsType { get; }

    public Func<PostProcessEffectRenderer> CreateRenderer { get; }

    public PostProcessEvent InjectionPoint { get; }

    /// <summary>Name in the effect menu, "Group/Name".</summary>
    public string MenuName { get; }

    /// <summary>Effects of one injection point run in ascending order (ties: registration order).</summary>
    public int Order { get; }

    public bool AllowInSceneView { get; }
}
