using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// The player's keyboard bindings of the driving actions, kept in the profile as key codes under
/// "Bind_" + the action's name. An action with nothing stored keeps its default key; no key drives
/// two actions.
/// </summary>
public static class Key_Bindings
{
    public const string Prefix = "Bind_";

    /// <summary>The actions in the order the controls page lists them.</summary>
    public static readonly string[] Actions = { "Throttle", "Brake", "Left", "Right", "HandBrake", "Nitro", "Camera", "Reset", "Pause" };

    private static readonly string[] Keys = Array.ConvertAll(Actions, a => Prefix + a);

    private static readonly KeyCode[] Defaults =
    {
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
        KeyCode.Space, KeyCode.LeftShift, KeyCode.C, KeyCode.Backspace, KeyCode.Escape,
    };

    // While the four driving keys are the default arrows, W, S, A and D drive too.
    private static readonly KeyCode[] Alternates = { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D };

    public const int Throttle = 0, Brake = 1, Left = 2, Right = 3, HandBrake = 4, Nitro = 5, Camera = 6, Reset = 7, Pause = 8;

    /// <summary>The profile key of an action ("Bind_Throttle" ...).</summary>
    public static string KeyOf(int action) => Keys[action];

    public static KeyCode DefaultOf(int action) => Defaults[action];

    /// <summary>The key stored for an action, or null when none (or one the game cannot bind) is stored.</summary>
    public static KeyCode? Stored(int action)
    {
        var code = ProfileStore.Current.GetInt(Keys[action]);
        return IsBindable((KeyCode)code) ? (KeyCode)code : null;
    }

    /// <summary>The key that drives an action: the stored one, else the default.</summary>
    public static KeyCode Get(int action) => Stored(action) ?? Defaults[action];

    /// <summary>Whether the four driving keys are the default arrows (with W, A, S, D beside them).</summary>
    public static bool DrivingKeysAreDefault()
    {
        for (var a = Throttle; a <= Right; a++)
        {
            if (Get(a) != Defaults[a])
                return false;
        }

        return true;
    }

    /// <summary>
    /// Keyboard keys only; the window's own keys (F3 readout, F11 full screen, F12 screenshot) and the
    /// keys that move through menus' lists are not offered.
    /// </summary>
    public static bool IsBindable(KeyCode key) => key switch
    {
        KeyCode.None or KeyCode.F3 or KeyCode.F11 or KeyCode.F12 or KeyCode.Return or KeyCode.Tab => false,
        _ => (int)key is > 0 and < (int)KeyCode.Mouse0 && Enum.IsDefined(key),
    };

    /// <summary>The action that already uses key (its alternates included), or -1.</summary>
    public static int OwnerOf(KeyCode key, int except = -1)
    {
        for (var a = 0; a < Actions.Length; a++)
        {
            if (a != except && Get(a) == key)
                return a;
        }

        if (DrivingKeysAreDefault())
        {
            for (var a = 0; a < Alternates.Length; a++)
            {
                if (a != except && Alternates[a] == key)
                    return a;
            }
        }

        return -1;
    }

    /// <summary>Binds key to action unless another action has it; returns that action, or -1 when bound.</summary>
    public static int TryBind(int action, KeyCode key)
    {
        if (!IsBindable(key))
            throw new ArgumentException($"{key} cannot be bound.", nameof(key));
        var owner = OwnerOf(key, except: action);
        if (owner >= 0)
            return owner;
        ProfileStore.Current.SetInt(Keys[action], (int)key);
        return -1;
    }

    /// <summary>Every action back on its default key (stored, as the profile never forgets a key).</summary>
    public static void RestoreDefaults()
    {
        for (var a = 0; a < Actions.Length; a++)
            ProfileStore.Current.SetInt(Keys[a], (int)Defaults[a]);
    }

    /// <summary>A key's name as the controls page shows it.</summary>
    public static string NameOf(KeyCode key) => key switch
    {
        KeyCode.UpArrow => "Up Arrow",
        KeyCode.DownArrow => "Down Arrow",
        KeyCode.LeftArrow => "Left Arrow",
        KeyCode.RightArrow => "Right Arrow",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>An action's name as the controls page shows it.</summary>
    public static string LabelOf(int action) => action switch
    {
        HandBrake => "Hand brake",
        Camera => "Camera view",
        Reset => "Back on the road",
        _ => Actions[action],
    };
}
