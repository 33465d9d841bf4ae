using Korvessa.Engine;

namespace Korvessa.App;

/// <summary>
/// Races the player's car for it: presses start as soon as the start panel is up and, from the
/// release, hands the car to its own AI driver (as the finish does) with the controls locked.
/// </summary>
internal sealed class RaceAutopilot : Behaviour
{
    /// <summary>Top speed in mph for racer i (0 the player), applied once the field is on the grid; null keeps the car's own.</summary>
    public float?[] topSpeeds = [];

    private Race_Manager? race;
    private bool speedsSet;
    private bool pressed;
    private bool driving;

    protected override void OnUpdate()
    {
        race ??= SceneObject.FindFirst<Race_Manager>();
        if (race == null || driving)
            return;
        if (!speedsSet)
        {
            speedsSet = true;
            ApplyTopSpeeds();
        }

        if (!pressed && race.canStart)
        {
            pressed = true;
            race.StartRace_Button();
        }

        driving = Content.PlayerDriver.TakeOver(race);
    }

    private void ApplyTopSpeeds()
    {
        for (var i = 0; i < topSpeeds.Length && i < race!.carPositions.Length; i++)
        {
            if (topSpeeds[i] is not { } mph)
                continue;
            var car = race.carPositions[i].SceneObject;
            // The car's own random draws would overwrite the speed every few seconds.
            SceneObject.Destroy(car.GetComponent<Random_Car_Speed>());
            var controller = car.GetComponent<EasyCarController>();
            if (controller != null)
            {
                controller.maxSpeed = mph;
                controller.originalMaxSpeed = mph;
            }
        }
    }
}
