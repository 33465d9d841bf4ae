using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Engine.UI.Controls;

/// <summary>One choice of a drop-down: its text and an optional icon.</summary>
[Serializable]
public sealed class DropdownOption
{
    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text ?? "";
        Image = image;
    }

    public string Text { get; set; }

    public Sprite? Image { get; set; }
}
