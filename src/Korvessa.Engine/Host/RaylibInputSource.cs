using System.Numerics;
using Korvessa.Engine.Input;
using Raylib_cs;

namespace Korvessa.Engine.Host;

/// <summary>
/// Keyboard, mouse and the first gamepad read through raylib once per frame: keys as our key-code
/// numbers, the pointer in screen pixels of the render resolution, left stick X as the steering axis, the right stick as the look axes,
/// right trigger minus left trigger as the throttle axis, pad buttons as JoystickButton0...
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private const float StickDeadZone = 0.15f;

    // raylib key number, our key code.
    private static readonly (int Raylib, KeyCode Key)[] KeyMap = BuildKeyMap();

    // raylib pad button, our joystick button number: A, B, X, Y, LB, RB, Back, Start, sticks, then the pad's cross.
    private static readonly (GamepadButton Button, int Index)[] PadMap =
    {
        (GamepadButton.RightFaceDown, 0), (GamepadButton.RightFaceRight, 1), (GamepadButton.RightFaceLeft, 2), (GamepadButton.RightFaceUp, 3),
        (GamepadButton.LeftTrigger1, 4), (GamepadButton.RightTrigger1, 5), (GamepadButton.MiddleLeft, 6), (GamepadButton.MiddleRight, 7),
        (GamepadButton.LeftThumb, 8), (GamepadButton.RightThumb, 9), (GamepadButton.LeftFaceUp, 10), (GamepadButton.LeftFaceRight, 11),
        (GamepadButton.LeftFaceDown, 12), (GamepadButton.LeftFaceLeft, 13), (GamepadButton.Middle, 14),
    };

    private const int RaylibF12 = 301;

    // Pointer buttons 0, 1, 2.
    private static readonly MouseButton[] MouseMap = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    // raylib numbers of the keys that went down since the last frame, from its key queue.
    private readonly int[] queued = new int[64];
    private int queuedCount;
    private bool queueCollected;
    private readonly bool[] lastHeld = new bool[InputSnapshot.KeyCount];

    // Some drivers report an untouched trigger as 0 instead of −1 (released); trust a trigger only once it has read released.
    private bool leftTriggerSeenAtRest;
    private bool rightTriggerSeenAtRest;

    /// <summary>Window pixel to screen pixel of the render resolution, set by the window host each frame.</summary>
    internal Rendering.Backend.ScreenMapping Mapping { get; set; } = new(1f, 0f, 0f);

    /// <summary>
    /// Takes the keys that went down since the last frame from raylib's key queue (once per frame, before
    /// anything reads them): polling only what is held misses a tap pressed and let go between two frames.
    /// </summary>
    internal void CollectKeyQueue()
    {
        queuedCount = 0;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (queuedCount < queued.Length)
                queued[queuedCount++] = key;
        }

        queueCollected = true;
    }

    /// <summary>True when the raylib key went down since the last frame, also for a tap already let go.</summary>
    internal bool WentDown(int raylibKey)
    {
        for (var i = 0; i < queuedCount; i++)
        {
            if (queued[i] == raylibKey)
                return true;
        }

        return false;
    }

    public void Poll(InputSnapshot state)
    {
        if (!queueCollected)
            CollectKeyQueue();
        queueCollected = false;
        var keys = state.Keys;
        var down = state.WentDown;
        var up = state.WentUp;
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var code = (int)KeyMap[i].Key;
            var wasHeld = lastHeld[code];
            var held = Raylib.IsKeyDown((KeyboardKey)KeyMap[i].Raylib);
            lastHeld[code] = held;
            var queuedDown = WentDown(KeyMap[i].Raylib);
            keys[code] = held;
            down[code] = queuedDown || (held && !wasHeld);
            // Queued but not held: let go again. Held before, held now and queued: let go, then pressed again.
            up[code] = (queuedDown && (!held || wasHeld)) || (!held && wasHeld);
        }

        // F12 is the window's screenshot key; raylib is kept from seeing it go down (see WindowHost), so its held state means nothing.
        keys[(int)KeyCode.F12] = false;
        up[(int)KeyCode.F12] = false;

        var mouse = Raylib.GetMousePosition();
        state.PointerPosition = Mapping.ToScreen(mouse);
        for (var b = 0; b < MouseMap.Length; b++)
        {
            var code = (int)KeyCode.Mouse0 + b;
            var wasHeld = lastHeld[code];
            var held = Raylib.IsMouseButtonDown(MouseMap[b]);
            lastHeld[code] = held;
            MouseButtonQueue.Take(b, out var pressed, out var released);
            state.PointerButtons[b] = held;
            keys[code] = held;
            // The counted presses and releases also hold a click that began and ended between two polls.
            down[code] = pressed > 0 || (held && !wasHeld);
            up[code] = released > 0 || (!held && wasHeld);
        }
        state.ScrollDelta = Raylib.GetMouseWheelMove();
        state.Acceleration = Vector3.Zero;

        state.TypedCharacters.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and < 0xFFFF)
                state.TypedCharacters.Add((char)c);
        }

        for (var b = 0; b < PadMap.Length; b++)
            keys[(int)KeyCode.JoystickButton0 + PadMap[b].Index] = false;
        state.PadHorizontal = 0f;
        state.PadVertical = 0f;
        state.PadLook = Vector2.Zero;
        if (!Raylib.IsGamepadAvailable(0))
            return;
        for (var b = 0; b < PadMap.Length; b++)
            keys[(int)KeyCode.JoystickButton0 + PadMap[b].Index] = Raylib.IsGamepadButtonDown(0, PadMap[b].Button);
        state.PadHorizontal = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        // raylib's stick y grows downward; ours grows upward.
        state.PadLook = new Vector2(Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX)), -Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
        var lt = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger);
        var rt = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger);
        leftTriggerSeenAtRest |= lt < -0.5f;
        rightTriggerSeenAtRest |= rt < -0.5f;
        var left = leftTriggerSeenAtRest ? Math.Clamp((lt + 1f) * 0.5f, 0f, 1f) : 0f;
        var right = rightTriggerSeenAtRest ? Math.Clamp((rt + 1f) * 0.5f, 0f, 1f) : 0f;
        state.PadVertical = Math.Clamp(right - left, -1f, 1f);
    }

    private static float Stick(float x) =>
        MathF.Abs(x) < StickDeadZone ? 0f : Math.Clamp((x - MathF.Sign(x) * StickDeadZone) / (1f - StickDeadZone), -1f, 1f);

    /// <summary>Our key code for a raylib key number, or None.</summary>
    public static KeyCode ToKeyCode(int raylibKey)
    {
        for (var i = 0; i < KeyMap.Length; i++)
        {
            if (KeyMap[i].Raylib == raylibKey)
                return KeyMap[i].Key;
        }

        return KeyCode.None;
    }

    private static (int, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(int, KeyCode)>
        {
            (32, KeyCode.Space), (39, KeyCode.Quote), (44, KeyCode.Comma), (45, KeyCode.Minus), (46, KeyCode.Period), (47, KeyCode.Slash),
            (59, KeyCode.Semicolon), (61, KeyCode.Equals), (91, KeyCode.LeftBracket), (92, KeyCode.Backslash), (93, KeyCode.RightBracket),
            (96, KeyCode.BackQuote), (256, KeyCode.Escape), (257, KeyCode.Return), (258, KeyCode.Tab), (259, KeyCode.Backspace),
            (260, KeyCode.Insert), (261, KeyCode.Delete), (262, KeyCode.RightArrow), (263, KeyCode.LeftArrow), (264, KeyCode.DownArrow),
            (265, KeyCode.UpArrow), (266, KeyCode.PageUp), (267, KeyCode.PageDown), (268, KeyCode.Home), (269, KeyCode.End),
            (280, KeyCode.CapsLock), (281, KeyCode.ScrollLock), (282, KeyCode.Numlock), (283, KeyCode.Print), (284, KeyCode.Pause), (348, KeyCode.Menu),
            (340, KeyCode.LeftShift), (341, KeyCode.LeftControl), (342, KeyCode.LeftAlt), (343, KeyCode.LeftCommand),
            (344, KeyCode.RightShift), (345, KeyCode.RightControl), (346, KeyCode.RightAlt), (347, KeyCode.RightCommand),
            (330, KeyCode.KeypadPeriod), (331, KeyCode.KeypadDivide), (332, KeyCode.KeypadMultiply), (333, KeyCode.KeypadMinus),
            (334, KeyCode.KeypadPlus), (335, KeyCode.KeypadEnter), (336, KeyCode.KeypadEquals),
        };
        for (var i = 0; i < 10; i++)
        {
            map.Add((48 + i, KeyCode.Alpha0 + i));
            map.Add((320 + i, KeyCode.Keypad0 + i));
        }

        for (var i = 0; i < 26; i++)
            map.Add((65 + i, KeyCode.A + i));
        for (var i = 0; i < 12; i++)
            map.Add((290 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
