using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Controls;

/// <summary>
/// Tints a control's target graphic takes in each state (multiplied with its colour; above 1 brightens),
/// and the fade time between them. The disabled tint's alpha also fades everything on the control.
/// </summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float FadeDuration = 0.08f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(1.15f, 1.15f, 1.15f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(1.1f, 1.1f, 1.1f),
        new Color(0.6f, 0.6f, 0.6f, 0.55f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
