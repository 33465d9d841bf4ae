namespace Korvessa.Engine.Rendering;

/// <summary>One level of a <see cref="LodGroup"/>: the renderers drawn while the group looks at least this tall.</summary>
public struct LodLevel
{
    public LodLevel(float screenRelativeHeight, params MeshRenderer[] renderers)
    {
        ScreenRelativeHeight = screenRelativeHeight;
        Renderers = renderers;
    }

    /// <summary>Share of the view's height (0..1) the group's size has to span for this level to be drawn.</summary>
    public float ScreenRelativeHeight;

    public MeshRenderer[] Renderers;
}
