using System.Numerics;

namespace Korvessa.Engine.Input;

/// <summary>
/// What an input source reports for one frame: which keys are held, the pointer, the device
/// acceleration and the analog axes of a gamepad. Sources fill it in place each frame.
/// </summary>
public sealed class InputSnapshot
{
    public const int KeyCount = 512;

    /// <summary>Held state per key code.</summary>
    public bool[] Keys { get; } = new bool[KeyCount];

    /// <summary>Keys that went down during this frame, even when they were let go again before it was polled (a quick tap).</summary>
    public bool[] WentDown { get; } = new bool[KeyCount];

    /// <summary>Keys that went up during this frame, even when they were pressed again before it was polled.</summary>
    public bool[] WentUp { get; } = new bool[KeyCount];

    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Held state of pointer buttons 0 (left), 1 (right), 2 (middle).</summary>
    public bool[] PointerButtons { get; } = new bool[3];

    /// <summary>Wheel movement this frame (positive = away from the user).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>Device acceleration in g; zero on a desktop.</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Gamepad steering axis -1..1 (left stick), 0 when no pad.</summary>
    public float PadHorizontal { get; set; }

    /// <summary>Gamepad throttle axis -1..1 (right trigger minus left trigger), 0 when no pad.</summary>
    public float PadVertical { get; set; }

    /// <summary>Gamepad right stick -1..1 (x right, y up), zero when no pad; menus turn the view with it.</summary>
    public Vector2 PadLook { get; set; }

    /// <summary>Characters typed this frame (text fields).</summary>
    public List<char> TypedCharacters { get; } = new();

    public void CopyFrom(InputSnapshot other)
    {
        Array.Copy(other.Keys, Keys, KeyCount);
        Array.Copy(other.WentDown, WentDown, KeyCount);
        Array.Copy(other.WentUp, WentUp, KeyCount);
        Array.Copy(other.PointerButtons, PointerButtons, PointerButtons.Length);
        PointerPosition = other.PointerPosition;
        ScrollDelta = other.ScrollDelta;
        Acceleration = other.Acceleration;
        PadHorizontal = other.PadHorizontal;
        PadVertical = other.PadVertical;
        PadLook = other.PadLook;
        TypedCharacters.Clear();
        TypedCharacters.AddRange(other.TypedCharacters);
    }

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(WentDown);
        Array.Clear(WentUp);
        Array.Clear(PointerButtons);
        ScrollDelta = 0;
        PadHorizontal = 0;
        PadVertical = 0;
        PadLook = Vector2.Zero;
        TypedCharacters.Clear();
    }
}
