using System.Numerics;

namespace Korvessa.Engine.UI.Events;

/// <summary>A navigation key press: its direction.</summary>
public sealed class AxisEventData : BaseEventData
{
    internal AxisEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public MoveDirection MoveDirection { get; internal set; }

    /// <summary>The direction as a screen vector (y down).</summary>
    public Vector2 MoveVector => MoveDirection switch
    {
        MoveDirection.Left => new Vector2(-1f, 0f),
        MoveDirection.Right => new Vector2(1f, 0f),
        MoveDirection.Up => new Vector2(0f, -1f),
        MoveDirection.Down => new Vector2(0f, 1f),
        _ => Vector2.Zero,
    };
}
