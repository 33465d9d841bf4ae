using Korvessa.Engine;

namespace Korvessa.Content;

/// <summary>Races the player's car on its own computer driver, as the finish does, with the controls locked.</summary>
public static class PlayerDriver
{
    /// <summary>Hands the car over once the race has started; false (nothing done) before that.</summary>
    public static bool TakeOver(Race_Manager race)
    {
        if (!race.RaceStarted || race.playerPosition == null)
            return false;
        var input = SceneObject.FindFirst<InputSystem>();
        if (input != null)
            input.canControl = false;
        var driver = race.playerPosition.GetComponent<Car_AI>();
        if (driver != null)
            driver.Enabled = true;
        return true;
    }
}
