using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;

namespace Korvessa.App;

/// <summary>
/// A race straight from the command line can be the player's first visit, the garage never opened:
/// the garage's first-run defaults (coins, the owned car and track, award places) are written as it would.
/// </summary>
internal static class FirstRun
{
    /// <summary>
    /// Writes the defaults into the profile unless a first run has already written them. Call before
    /// loading the track: the race reads them as it builds (the field's pace among them).
    /// </summary>
    public static void WriteDefaults()
    {
        if (ProfileStore.Current.GetInt("FirstRun") == 3)
            return;
        // The garage's own component writes them as it is created; its keys are switched off and it goes at once.
        var once = new SceneObject("First Run");
        var utility = once.AddComponent<MainUtility>();
        utility.resetProfileKey = KeyCode.None;
        utility.exitKey = KeyCode.None;
        SceneObject.Destroy(once);
    }
}
