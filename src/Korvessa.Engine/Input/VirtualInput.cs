using System.Numerics;

namespace Korvessa.Engine.Input;

/// <summary>An input source driven by code: tests and scripted drives press keys frame by frame.</summary>
public sealed class VirtualInput : IInputSource
{
    private readonly InputSnapshot state = new();

    public void Press(KeyCode key) => state.Keys[(int)key] = true;

    public void Release(KeyCode key) => state.Keys[(int)key] = false;

    public void Set(KeyCode key, bool held) => state.Keys[(int)key] = held;

    /// <summary>A press and a release before the next frame is polled: the key goes down and up within that frame.</summary>
    public void Tap(KeyCode key)
    {
        state.WentDown[(int)key] = true;
        state.WentUp[(int)key] = true;
        state.Keys[(int)key] = false;
    }

    public void ReleaseAll() => state.Clear();

    public Vector2 PointerPosition
    {
        get => state.PointerPosition;
        set => state.PointerPosition = value;
    }

    public void SetPointerButton(int button, bool held)
    {
        state.PointerButtons[button] = held;
        state.Keys[(int)KeyCode.Mouse0 + button] = held;
    }

    /// <summary>A pointer button pressed and let go before the next frame is polled: a quick click within that frame.</summary>
    public void TapPointerButton(int button)
    {
        SetPointerButton(button, false);
        state.WentDown[(int)KeyCode.Mouse0 + button] = true;
        state.WentUp[(int)KeyCode.Mouse0 + button] = true;
    }

    public Vector3 Acceleration
    {
        get => state.Acceleration;
        set => state.Acceleration = value;
    }

    public float PadHorizontal
    {
        get => state.PadHorizontal;
        set => state.PadHorizontal = value;
    }

    public float PadVertical
    {
        get => state.PadVertical;
        set => state.PadVertical = value;
    }

    public Vector2 PadLook
    {
        get => state.PadLook;
        set => state.PadLook = value;
    }

    public float ScrollDelta
    {
        get => state.ScrollDelta;
        set => state.ScrollDelta = value;
    }

    public void Type(char c) => state.TypedCharacters.Add(c);

    public void Poll(InputSnapshot target)
    {
        target.CopyFrom(state);
        Array.Clear(state.WentDown);
        Array.Clear(state.WentUp);
        state.TypedCharacters.Clear();
        state.ScrollDelta = 0;
    }
}
