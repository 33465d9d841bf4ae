namespace Korvessa.Engine.UI.Drawing;

/// <summary>How an image spreads its sprite over its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Corners kept at their size, edges and centre stretched (panels, buttons).</summary>
    Sliced = 1,

    /// <summary>Only a part shown, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/> (bars, gauges).</summary>
    Filled = 2,
}
