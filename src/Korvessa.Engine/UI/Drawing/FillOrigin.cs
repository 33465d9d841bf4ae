namespace Korvessa.Engine.UI.Drawing;

/// <summary>
/// Where a filled image starts: the edge a horizontal (Left, Right) or vertical (Top, Bottom) fill grows
/// from, or the side of the centre where a radial sweep begins.
/// </summary>
public enum FillOrigin
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
