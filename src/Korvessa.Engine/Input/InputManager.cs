using System.Numerics;

namespace Korvessa.Engine.Input;

/// <summary>
/// The game's view of the input devices for this frame: keys held, pressed and released, the axes
/// "Horizontal" and "Vertical", the pointer and the device acceleration.
/// </summary>
public static class InputManager
{
    static InputManager() => EngineServices.Register(new EngineService("input") { Reset = Reset });

    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    /// <summary>Axis units per second a held key moves the axis toward its end.</summary>
    public const float Sensitivity = 3f;

    /// <summary>Axis units per second the axis falls back to 0 when released.</summary>
    public const float Gravity = 3f;

    // Keys of the two axes: positive, its alternative, negative, its alternative.
    private static readonly (KeyCode Positive, KeyCode PositiveAlt, KeyCode Negative, KeyCode NegativeAlt) HorizontalKeys =
        (KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A);

    private static readonly (KeyCode Positive, KeyCode PositiveAlt, KeyCode Negative, KeyCode NegativeAlt) VerticalKeys =
        (KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S);

    private static InputSnapshot current = new();
    private static InputSnapshot previous = new();
    private static float horizontal;
    private static float vertical;

    /// <summary>Where input comes from; a virtual source by default (tests, headless).</summary>
    public static IInputSource Source { get; set; } = new VirtualInput();

    /// <summary>Set to override the device acceleration (tests); null reads the source.</summary>
    public static Vector3? AccelerationOverride { get; set; }

    public static bool GetKey(KeyCode key) => Held(current, key);

    /// <summary>True on the frame the key went down, also for a tap let go again within the frame.</summary>
    public static bool GetKeyDown(KeyCode key) => (Held(current, key) && !Held(previous, key)) || Flag(current.WentDown, key);

    /// <summary>True on the frame the key went up, also for a tap pressed and let go within the frame.</summary>
    public static bool GetKeyUp(KeyCode key) => (!Held(current, key) && Held(previous, key)) || Flag(current.WentUp, key);

    /// <summary>True on the frame any key went down.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < InputSnapshot.KeyCount; i++)
            {
                if ((current.Keys[i] && !previous.Keys[i]) || current.WentDown[i])
                    return true;
            }

            return false;
        }
    }

    /// <summary>Smoothed axis value -1..1 ("Horizontal" or "Vertical"); other names read 0.</summary>
    public static float GetAxis(string name) => name switch
    {
        Horizontal => horizontal,
        Vertical => vertical,
        _ => 0f,
    };

    /// <summary>The keys that drive an axis ("Horizontal" or "Vertical"): toward +1, its alternative, toward -1, its alternative.</summary>
    public static (KeyCode Positive, KeyCode PositiveAlt, KeyCode Negative, KeyCode NegativeAlt) AxisKeys(string name) => name switch
    {
        Horizontal => HorizontalKeys,
        Vertical => VerticalKeys,
        _ => throw new ArgumentException($"There is no axis named \"{name}\".", nameof(name)),
    };

    /// <summary>Unsmoothed axis value: -1, 0 or 1 from keys, or the pad's analog value.</summary>
    public static float GetAxisRaw(string name) => name switch
    {
        Horizontal => RawHorizontal(current),
        Vertical => RawVertical(current),
        _ => 0f,
    };

    /// <summary>The pad's analog value on an axis, -1..1, keys left out (game code that reads its own keys adds it).</summary>
    public static float GetPadAxis(string name) => name switch
    {
        Horizontal => GameMath.Clamp(current.PadHorizontal, -1f, 1f),
        Vertical => GameMath.Clamp(current.PadVertical, -1f, 1f),
        _ => 0f,
    };

    public static Vector3 Acceleration => AccelerationOverride ?? current.Acceleration;

    public static Vector2 PointerPosition => current.PointerPosition;

    public static bool GetPointerButton(int button) => (uint)button < 3 && current.PointerButtons[button];

    /// <summary>True on the frame the button went down, also for a click let go again within the frame.</summary>
    public static bool GetPointerButtonDown(int button) =>
        (uint)button < 3 && ((current.PointerButtons[button] && !previous.PointerButtons[button]) || current.WentDown[(int)KeyCode.Mouse0 + button]);

    /// <summary>True on the frame the button went up, also for a click pressed and let go within the frame.</summary>
    public static bool GetPointerButtonUp(int button) =>
        (uint)button < 3 && ((!current.PointerButtons[button] && previous.PointerButtons[button]) || current.WentUp[(int)KeyCode.Mouse0 + button]);

    public static float ScrollDelta => current.ScrollDelta;

    /// <summary>The pad's right stick, -1..1 on each axis (y up), zero without a pad.</summary>
    public static Vector2 PadLook => current.PadLook;

    public static IReadOnlyList<char> TypedCharacters => current.TypedCharacters;

    /// <summary>Reads the source and updates the axes; the frame loop calls this once per frame.</summary>
    internal static void BeginFrame()
    {
        (previous, current) = (current, previous);
        Source.Poll(current);
        var dt = Time.UnscaledDeltaTime;
        horizontal = StepAxis(horizontal, RawKeys(current, HorizontalKeys), current.PadHorizontal, dt);
        vertical = StepAxis(vertical, RawKeys(current, VerticalKeys), current.PadVertical, dt);
    }

    /// <summary>
    /// Keys move the axis toward their end at <see cref="Sensitivity"/> per second, snapping to 0 first
    /// when reversed, and let it fall back at <see cref="Gravity"/>; a pad's analog value, when larger, wins.
    /// </summary>
    internal static float StepAxis(float value, float keys, float pad, float dt)
    {
        if (keys != 0f)
        {
            if (value != 0f && MathF.Sign(value) != MathF.Sign(keys))
                value = 0f;
            value = GameMath.MoveTowards(value, keys, Sensitivity * dt);
        }
        else
        {
            value = GameMath.MoveTowards(value, 0f, Gravity * dt);
        }

        return MathF.Abs(pad) > MathF.Abs(value) ? GameMath.Clamp(pad, -1f, 1f) : value;
    }

    private static float RawHorizontal(InputSnapshot s)
    {
        var keys = RawKeys(s, HorizontalKeys);
        return keys != 0f ? keys : GameMath.Clamp(s.PadHorizontal, -1f, 1f);
    }

    private static float RawVertical(InputSnapshot s)
    {
        var keys = RawKeys(s, VerticalKeys);
        return keys != 0f ? keys : GameMath.Clamp(s.PadVertical, -1f, 1f);
    }

    private static float RawKeys(InputSnapshot s, (KeyCode Positive, KeyCode PositiveAlt, KeyCode Negative, KeyCode NegativeAlt) keys)
    {
        var value = 0f;
        if (Held(s, keys.Positive) || Held(s, keys.PositiveAlt))
            value += 1f;
        if (Held(s, keys.Negative) || Held(s, keys.NegativeAlt))
            value -= 1f;
        return value;
    }

    private static bool Held(InputSnapshot s, KeyCode key) => Flag(s.Keys, key);

    private static bool Flag(bool[] flags, KeyCode key) => (uint)key < InputSnapshot.KeyCount && flags[(int)key];

    private static void Reset()
    {
        current = new InputSnapshot();
        previous = new InputSnapshot();
        horizontal = 0f;
        vertical = 0f;
        Source = new VirtualInput();
        AccelerationOverride = null;
    }
}
