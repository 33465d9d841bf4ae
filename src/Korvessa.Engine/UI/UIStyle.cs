using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Engine.UI;

/// <summary>
/// The game's one look for every menu and the HUD: dark translucent rounded panels, one bright accent,
/// white text, a scale of text sizes from captions to the big race numbers, corner radii and control
/// sizes. <see cref="UIFactory"/> builds controls from it; change it here and every screen follows.
/// Sizes are canvas units at the reference resolution of 1280 × 720.
/// </summary>
public sealed class UIStyle
{
    public static UIStyle Default { get; } = new();

    // Colours
    public Color Accent { get; init; } = Color.FromHex(0xFF6A1F);
    public Color AccentText { get; init; } = Color.White;
    public Color Panel { get; init; } = Color.FromHex(0x10141C, 0.86f);
    public Color PanelRaised { get; init; } = Color.FromHex(0x1C2330, 0.94f);
    public Color PanelEdge { get; init; } = new(1f, 1f, 1f, 0.07f);
    public Color Control { get; init; } = Color.FromHex(0x2A3242, 0.96f);
    public Color Track { get; init; } = Color.FromHex(0x06080C, 0.75f);
    public Color Text { get; init; } = Color.White;
    public Color TextDim { get; init; } = new(1f, 1f, 1f, 0.62f);
    public Color Focus { get; init; } = Color.White;
    public Color Gold { get; init; } = Color.FromHex(0xFFC53D);
    public Color Silver { get; init; } = Color.FromHex(0xC8D0DA);
    public Color Bronze { get; init; } = Color.FromHex(0xCD8549);
    public Color Warning { get; init; } = Color.FromHex(0xFF4D5E);

    // Text sizes, smallest to largest
    public float CaptionSize { get; init; } = 14f;
    public float BodySize { get; init; } = 18f;
    public float LabelSize { get; init; } = 20f;
    public float HeadingSize { get; init; } = 26f;
    public float TitleSize { get; init; } = 40f;
    public float DisplaySize { get; init; } = 64f;
    public float HugeSize { get; init; } = 96f;

    public UIFont BodyFont { get; init; } = UIFont.Body;
    public UIFont DisplayFont { get; init; } = UIFont.Display;

    // Shapes
    public float PanelRadius { get; init; } = 18f;
    public float ControlRadius { get; init; } = 10f;
    public float ControlHeight { get; init; } = 48f;
    public float Spacing { get; init; } = 12f;
    public float Padding { get; init; } = 24f;

    /// <summary>The outer size of a panel's drop shadow beyond its edge.</summary>
    public float ShadowSpread { get; init; } = 14f;

    /// <summary>Tints of a control's background: a brighter hover, a darker press, a faded disabled look.</summary>
    public ColorBlock ControlColors { get; init; } = new(
        Color.White,
        new Color(1.18f, 1.18f, 1.18f),
        new Color(0.8f, 0.8f, 0.8f),
        new Color(1.12f, 1.12f, 1.12f),
        new Color(0.7f, 0.7f, 0.7f, 0.45f),
        0.08f);

    /// <summary>Slice scale that gives rounded-rectangle sprites a corner radius of radius canvas units.</summary>
    public static float SliceScaleFor(float radius) => radius / ProceduralSprites.CornerRadius;
}
