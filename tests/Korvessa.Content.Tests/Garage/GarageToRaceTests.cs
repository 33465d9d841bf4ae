using Korvessa.Engine;
using Korvessa.Engine.Input;

namespace Korvessa.Content.Tests.Garage;

/// <summary>
/// The whole loop through the real scenes, headless and from the keyboard: an empty profile, the
/// garage, the first track and car, a race won by the player's own computer driver against a slowed
/// field, the result panel's garage button, and the garage with the new coins and the gold award.
/// </summary>
public sealed class GarageToRaceTests : KeyDrivenScene
{
    public GarageToRaceTests()
    {
        SceneManager.FixedSeed = 3;
        GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false, Laps = 1 });
    }

    public override void Dispose()
    {
        SceneManager.FixedSeed = null;
        base.Dispose();
    }

    [Fact]
    public void AWonRaceComesBackToTheGarageWithTheCoinsAndTheGoldAward()
    {
        SceneManager.LoadScene(GameScenes.FirstScene);
        Host.Run(3);
        Assert.Equal(1400, Store.GetInt("TotalScores"));

        // Race → the first track → the first car → race.
        Tap(KeyCode.Return);
        Tap(KeyCode.Return);
        Assert.Equal("Race Button", Selected());
        Tap(KeyCode.Return);
        Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneName == GameScenes.RaceTrack1, 120), "the track did not load");
        Host.Step();

        var race = SceneObject.FindFirst<Race_Manager>()!;
        Assert.NotNull(race.playerPosition);
        Assert.Equal(0, Store.GetInt("CarID"));
        // The opponents crawl, so the place is certain.
        foreach (var car in race.carPositions)
        {
            if (car == race.playerPosition)
                continue;
            SceneObject.Destroy(car.GetComponent<Random_Car_Speed>());
            var controller = car.GetComponent<EasyCarController>()!;
            controller.maxSpeed = controller.originalMaxSpeed = 20f;
        }

        Assert.True(Host.RunUntil(() => race.canStart, 600), "the start panel did not come up");
        race.StartRace_Button();
        Assert.True(Host.RunUntil(() => race.RaceStarted, 600), "the race did not start");
        SceneObject.FindFirst<InputSystem>()!.canControl = false;
        race.playerPosition!.GetComponent<Car_AI>()!.Enabled = true;

        Assert.True(Host.RunUntil(() => race.RaceFinished, 60 * 600), "the player did not finish");
        Assert.Equal(0, race.PlayerPlace);
        Assert.Equal(2400, Store.GetInt("TotalScores"));
        Assert.Equal(0, Store.GetInt("Award_Level_0"));

        // The result panel's buttons are on the keyboard too: across from Restart to Garage.
        Host.Run(30);
        Assert.Equal("Restart Button", Selected());
        Tap(KeyCode.RightArrow);
        Assert.Equal("Garage Button", Selected());
        Tap(KeyCode.Return);
        Assert.Equal(GameScenes.Garage, SceneManager.ActiveSceneName);
        Host.Run(3);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(" 2400", SceneObject.FindFirst<CarSelect>()!.TotalScores!.Value);
        Tap(KeyCode.Return);
        var levels = SceneObject.FindFirst<LevelSelect>()!;
        Assert.Equal("Gold Award", levels.awardIcons[0]!.Sprite!.Name);

        // Car 1 costs 1500: Enter on the track, right to the next car, and buy it.
        Tap(KeyCode.Return);
        var cars = SceneObject.FindFirst<CarSelect>()!;
        Tap(KeyCode.RightArrow);
        Assert.Equal(1, cars.ID);
        // The race button went with the lock; the keyboard is on Buy now.
        Assert.Equal("Buy Button", Selected());
        Tap(KeyCode.Return);
        Assert.True(cars.purchaseUI!.ActiveInHierarchy);
        Assert.Equal("Buy Button", Selected());
        Tap(KeyCode.Return);
        Assert.Equal(900, Store.GetInt("TotalScores"));
        Assert.Equal(3, Store.GetInt("Car1"));
        Assert.Equal(" 900", cars.TotalScores!.Value);
    }
}
