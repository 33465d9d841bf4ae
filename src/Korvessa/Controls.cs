/*
 * Builds the rows of keys and actions that Program hands to CommandLineOptions.HelpText. List
 * reads key fields from newly created game objects and passes them through Name for a readable
 * label, then adds the window's own keys. The rows written as plain text are not tied to any
 * binding and must be edited by hand when those keys change.
 */
using System.Text;
using Korvessa.Engine.Host;
using Korvessa.Engine.Input;

namespace Korvessa.App;

/// <summary>The keys a player needs, read from the game's own default bindings so --help never drifts from them (the settings' controls page can change them).</summary>
public static class Controls
{
    public static List<(string Keys, string Action)> List()
    {
        // These instances serve only as a source of the key values their fields start with; none
        // is attached to a scene object here.
        var bindings = new InputSystem();
        var race = new Race_Manager();
        var reset = new Player_Reset();
        var vertical = InputManager.AxisKeys(InputManager.Vertical);
        var horizontal = InputManager.AxisKeys(InputManager.Horizontal);
        // The order here is the order on the help page. Steering names the negative side of the
        // axis first, to match "left, right".
        var list = new List<(string, string)>
        {
            (Name(vertical.Positive) + " / " + Name(vertical.PositiveAlt), "accelerate"),
            (Name(vertical.Negative) + " / " + Name(vertical.NegativeAlt), "brake, then reverse"),
            (Name(horizontal.Negative) + " / " + Name(horizontal.NegativeAlt) + ", " + Name(horizontal.Positive) + " / " + Name(horizontal.PositiveAlt), "steer left, right"),
            (Name(bindings.HandBrake), "hand brake"),
            (Name(bindings.Nitro), "nitro"),
            (Name(bindings.CameraSwitch), "next camera view"),
            (Name(bindings.Pause), "pause"),
            (Name(race.startKey) + " / Enter", "start the race from the start panel"),
            (Name(reset.resetKey), "put the car back on the road at the last checkpoint"),
            ("Arrows, Enter / pad d-pad, A", "garage: move through the menus and press"),
            ("Escape / pad B", "garage: back one panel; at the main menu, the quit question"),
            ("Left / Right", "garage: the previous or next car on the car panel"),
            ("Q / E, pad LB / RB", "garage: the previous or next page of the customization panel"),
            ("Mouse drag / right stick, wheel", "garage: turn the showroom view, zoom"),
            ("Q / E, pad LB / RB", "settings: the previous or next page"),
            (Name(new Frame_Time_Overlay().toggleKey), "the frame time, pass by pass"),
        };
        // Appended last, so the window's keys close the list.
        list.AddRange(WindowHost.WindowKeys);
        return list;
    }

    /// <summary>"LeftShift" as "Left Shift", "UpArrow" as "Up Arrow".</summary>
    public static string Name(KeyCode key)
    {
        var raw = key.ToString();
        // The extra 4 is only starting room for added spaces; the builder grows if a name needs
        // more.
        var text = new StringBuilder(raw.Length + 4);
        for (var i = 0; i < raw.Length; i++)
        {
            // A space goes in only where a capital follows a lower-case letter, so a run of
            // capitals stays together and digits are never split off. Testing i > 0 first keeps
            // raw[i - 1] in range.
            if (i > 0 && char.IsUpper(raw[i]) && char.IsLower(raw[i - 1]))
                text.Append(' ');
            text.Append(raw[i]);
        }

        return text.ToString();
    }
}
