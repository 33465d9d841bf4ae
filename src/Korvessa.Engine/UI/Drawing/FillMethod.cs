namespace Korvessa.Engine.UI.Drawing;

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,

    /// <summary>A sweep around the centre, a full turn at fill 1.</summary>
    Radial360 = 2,
}
