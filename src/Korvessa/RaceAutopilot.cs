using Korvessa.Engine;

namespace Korvessa.App;

/// <summary>
/// Races the player's car for it: presses start as soon as the start panel is up and, from the
/// release, hands the car to its own AI driver (as the finish does) with the controls locked.
/// </summary>
internal sealed class RaceAutopilot : Behaviour
{
    private Race_Manager? race;
    private bool pressed;
    private bool driving;

    protected override void OnUpdate()
    {
        race ??= SceneObject.FindFirst<Race_Manager>();
        if (race == null || driving)
            return;
        if (!pressed && race.canStart)
        {
            pressed = true;
            race.StartRace_Button();
        }

        if (!race.RaceStarted || race.playerPosition == null)
            return;
        driving = true;
        var input = SceneObject.FindFirst<InputSystem>();
        if (input != null)
            input.canControl = false;
        var driver = race.playerPosition.GetComponent<Car_AI>();
        if (driver != null)
            driver.Enabled = true;
    }
}
