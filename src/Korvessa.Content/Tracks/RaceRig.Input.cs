using Korvessa.Engine;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>The player's input dispatcher: the keyboard, or the touch interface when the options ask for it.</summary>
    public static void AddInput(RaceRigContext rig)
    {
        var input = new SceneObject("Input").AddComponent<InputSystem>();
        input.autoSwitchPlatform = rig.Options.Touch;
        input.canControl = true;
        rig.Input = input;
    }

    /// <summary>Releases the cars as soon as they have started: no clutch, no countdown.</summary>
    public static void AddFreeDrive(RaceRigContext rig) => new SceneObject("Free Drive").AddComponent<FreeDrive>();
}
