namespace Korvessa.Engine.UI.Events;

/// <summary>A navigation direction on screen.</summary>
public enum MoveDirection
{
    None = 0,
    Left = 1,
    Up = 2,
    Right = 3,
    Down = 4,
}
