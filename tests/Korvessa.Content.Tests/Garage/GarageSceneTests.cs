/*
 * Walks through the garage's panels from the main menu to the start of a race and checks the
 * profile, the texts and the selected button on the way. The constructor loads the first scene on
 * the profile of a first launch, so each test begins at the main menu with 1400 coins. Tests that
 * need another profile store their values and load the garage again, because the texts are checked
 * as they stand after a load. Key taps act on whatever is selected at the time, so the sequence of
 * taps is part of each test.
 */
using System.Numerics;
using Korvessa.Content.Garage;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Input;
using Korvessa.Engine.UI.Events;

namespace Korvessa.Content.Tests.Garage;

/// <summary>The real garage scene, headless, driven from the keyboard and the pad only.</summary>
public sealed class GarageSceneTests : KeyDrivenScene
{
    /// <summary>
    /// The scenes have to be registered before the first one can be loaded by name, and three
    /// frames pass before a test reads the panels.
    /// </summary>
    public GarageSceneTests()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.FirstScene);
        Host.Run(3);
    }

    private static Garage_Menu Menu => SceneObject.FindFirst<Garage_Menu>()!;

    [Fact]
    public void TheGameOpensInTheGarageWithTheFirstRunDefaultsAndTheCarOnShow()
    {
        Assert.Equal("Garage", SceneManager.ActiveSceneName);
        Assert.Equal(1400, Store.GetInt("TotalScores"));
        Assert.Equal(3, Store.GetInt("FirstRun"));
        Assert.Equal(GaragePanel.MainMenu, Menu.Front);
        var car = SceneObject.FindWithTag("Player")!;
        Assert.NotNull(car);
        // The showroom car is a still model: silent and held.
        Assert.True(car.GetComponent<EasyCarController>()!.Clutch);
        Assert.False(car.GetComponent<EasyCarAudio>()!.Enabled);
        // The leading space belongs to the label's text and must be kept for the comparison to
        // hold.
        Assert.Equal(" 1400", SceneObject.FindFirst<CarSelect>()!.TotalScores!.Value);

        // The track list of a first launch: the first track open, the rest priced and locked, no award anywhere.
        Tap(KeyCode.Return);
        var levels = SceneObject.FindFirst<LevelSelect>()!;
        // An open track shows an empty price, so the empty first entry goes together with the
        // false first entry of the locks below.
        Assert.Equal(new[] { "", "Price : 2000", "Price : 3500", "Price : 5000" }, levels.levelPriceText.Select(t => t!.Value));
        Assert.Equal(new[] { false, true, true, true }, levels.levelLocks.Select(l => l!.ActiveSelf));
        Assert.All(levels.awardIcons, icon => Assert.Equal("No Award", icon!.Sprite!.Name));
    }

    [Fact]
    public void EscapeAndThePadsBackStepBackOnePanelAtATime()
    {
        Tap(KeyCode.Return);
        Assert.Equal(GaragePanel.Tracks, Menu.Front);
        Tap(KeyCode.Return);
        Assert.Equal(GaragePanel.Cars, Menu.Front);
        Assert.Equal(0, Store.GetInt("LevelID"));

        Tap(KeyCode.Escape);
        Assert.Equal(GaragePanel.Tracks, Menu.Front);
        // The pad's button must do the same as Escape, so the way back is walked with one press of
        // each.
        Tap(KeyCode.JoystickButton1);
        Assert.Equal(GaragePanel.MainMenu, Menu.Front);

        // Only at the main menu does Escape ask to quit; again hides the question.
        Tap(KeyCode.Escape);
        Assert.Equal(GaragePanel.Exit, Menu.Front);
        Tap(KeyCode.Escape);
        Assert.Equal(GaragePanel.MainMenu, Menu.Front);
        Tap(KeyCode.JoystickButton1);
        Assert.Equal(GaragePanel.Exit, Menu.Front);
        Tap(KeyCode.JoystickButton1);
        Assert.Equal(GaragePanel.MainMenu, Menu.Front);
    }

    [Fact]
    public void TheRaceStartsFromTheKeyboardAloneBehindALoadingBar()
    {
        Tap(KeyCode.Return);
        Tap(KeyCode.Return);
        Assert.Equal(GaragePanel.Cars, Menu.Front);
        Assert.Equal("Race", EventSystem.Current.SelectedObject!.Name.Replace(" Button", ""));

        // Pressed and released by hand around a single frame, to look at the loading panel and the
        // pending load before the scene changes.
        Keys.Press(KeyCode.Return);
        Host.Step();
        Keys.Release(KeyCode.Return);
        Assert.Equal(GaragePanel.Loading, Menu.Front);
        Assert.NotNull(SceneManager.PendingLoad);

        // Stops as soon as the scene changes and gives up after 60 frames; the name check after
        // the loop then fails if the load never finished.
        for (var i = 0; i < 60 && SceneManager.ActiveSceneName == "Garage"; i++)
            Host.Step();
        Assert.Equal(GameScenes.RaceTrack1, SceneManager.ActiveSceneName);
        Assert.Equal(0, Store.GetInt("CarID"));
    }

    [Fact]
    public void BackFromARaceTheGarageShowsTheNewScoresTheAwardAndTheBestLap()
    {
        // What a won race leaves in the profile.
        Store.SetInt("TotalScores", 2400);
        // A stored 0 stands for the gold award, while the tracks this test leaves alone must still
        // show No Award.
        Store.SetInt("Award_Level_0", 0);
        Store.SetFloat("BestLap_Level_0", 72.4f);
        // Time scale and volume are left at zero, and loading the garage has to put both back to
        // 1, or it would stay frozen and silent.
        Time.TimeScale = 0f;
        Engine.Audio.AudioListener.Volume = 0f;
        SceneManager.LoadScene(GameScenes.Garage);
        Host.Run(3);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, Engine.Audio.AudioListener.Volume);
        // The first-run defaults must not be applied again on this second load, or the 2400 would
        // fall back to 1400.
        Assert.Equal(" 2400", SceneObject.FindFirst<CarSelect>()!.TotalScores!.Value);
        Tap(KeyCode.Return);
        var levels = SceneObject.FindFirst<LevelSelect>()!;
        Assert.Equal("Gold Award", levels.awardIcons[0]!.Sprite!.Name);
        Assert.All(levels.awardIcons.Skip(1), icon => Assert.Equal("No Award", icon!.Sprite!.Name));
        Assert.Equal("", levels.levelPriceText[0]!.Value);
        Assert.Equal("Price : 2000", levels.levelPriceText[1]!.Value);
        var line = levels.SceneObject.GetComponentsInChildren<Track_Info>()[0].infoText!.Value;
        // 72.4 seconds is one minute and 12.4 seconds, written with two decimals as 1:12.40.
        Assert.EndsWith("3 laps  ·  best 1:12.40", line);
    }

    [Fact]
    public void ALockedCarWithTooFewCoinsIsRefusedAndTheDialogStepsBack()
    {
        Tap(KeyCode.Return);
        Tap(KeyCode.Return);
        var cars = SceneObject.FindFirst<CarSelect>()!;
        // At the first car a step left does nothing: the number stays 0 and does not wrap round to
        // the last car.
        Tap(KeyCode.LeftArrow);
        Assert.Equal(0, cars.ID);
        Tap(KeyCode.RightArrow);
        Assert.Equal(1, cars.ID);
        Assert.True(cars.lockIcon!.ActiveInHierarchy);
        // The price is 1500 and the profile holds 1400, so the purchase fails for want of 100
        // coins.
        Assert.Equal("1500 $", cars.carPriceText!.Value);
        Assert.Equal("Buy Button", EventSystem.Current.SelectedObject!.Name);
        var stats = SceneObject.FindFirst<Car_Stats>()!;
        Assert.False(stats.raceButton!.Interactable);

        Tap(KeyCode.Return);
        Assert.Equal(GaragePanel.CarPurchase, Menu.Front);
        // The first Return opened the dialog and this one tries to buy. A refusal leaves the
        // dialog open, the coins unspent and the car locked.
        Tap(KeyCode.Return);
        Assert.Equal("Not enough coins", cars.noEnoughScores!.Value);
        Assert.Equal(GaragePanel.CarPurchase, Menu.Front);
        Assert.Equal(1400, Store.GetInt("TotalScores"));
        Assert.Equal(0, Store.GetInt("Car1"));

        Tap(KeyCode.Escape);
        Assert.Equal(GaragePanel.Cars, Menu.Front);
        Tap(KeyCode.Return);
        // Opening the dialog again must clear the refusal, or the old message would greet the next
        // attempt.
        Assert.Equal("", cars.noEnoughScores.Value);
    }

    [Fact]
    public void TheBarsCompareTheCarsAndTheDearestIsTheFastest()
    {
        var stats = SceneObject.FindFirst<Car_Stats>()!;
        var figures = stats.Figures;
        Assert.Equal(Content.Garage.GarageCars.Count, figures.Count);
        // Compares with the maximum and not with each neighbour, so the cars in between may come
        // in any order and a tie for the top speed passes.
        Assert.Equal(figures.Max(f => f.TopSpeed), figures[^1].TopSpeed);
        Assert.Equal(figures.Min(f => f.TopSpeed), figures[0].TopSpeed);
        Assert.All(figures, f => Assert.True(f.Acceleration > 0f && f.Handling > 0f));
    }

    /// <summary>
    /// The two cases lie on either side of the price of 2000: exactly enough buys the track and
    /// leaves 0 coins, one coin less is refused and leaves 1999.
    /// </summary>
    [Theory]
    [InlineData(2000, true)]
    [InlineData(1999, false)]
    public void ASecondTrackIsBoughtFromTheKeyboardOnceItsSceneExists(int coins, bool bought)
    {
        // A stand-in for the second track's scene, so its row can be bought.
        SceneManager.Register("Race_Track_2", _ => { });
        Store.SetInt("TotalScores", coins);
        SceneManager.LoadScene(GameScenes.Garage);
        Host.Run(3);

        Tap(KeyCode.Return);
        Tap(KeyCode.DownArrow);
        Assert.Equal("Neon Harbour", EventSystem.Current.SelectedObject!.Name);
        Tap(KeyCode.Return);
        Assert.Equal(GaragePanel.TrackPurchase, Menu.Front);
        Tap(KeyCode.Return);

        var levels = SceneObject.FindFirst<LevelSelect>()!;
        Assert.Equal(bought ? 0 : coins, Store.GetInt("TotalScores"));
        Assert.Equal(bought ? 3 : 0, Store.GetInt("Level1"));
        Assert.Equal(bought ? "Successfully Purchased" : "Not Enough Score", levels.purchaseInfo!.Value);
        // A purchase closes the dialog by itself, while a refusal keeps it open and leaves the way
        // back to Escape.
        Assert.Equal(bought ? GaragePanel.Tracks : GaragePanel.TrackPurchase, Menu.Front);
        Assert.Equal(!bought, levels.levelLocks[1]!.ActiveSelf);
        Assert.Equal(bought ? "Total Scores : 0" : " " + coins, levels.TotalScores!.Value);
        if (!bought)
        {
            Tap(KeyCode.Escape);
            Assert.Equal(GaragePanel.Tracks, Menu.Front);
            return;
        }

        // Bought, the track is chosen with another press and the cars come up.
        Assert.Equal("Neon Harbour", EventSystem.Current.SelectedObject!.Name);
        Tap(KeyCode.Return);
        Assert.Equal(GaragePanel.Cars, Menu.Front);
        Assert.Equal(1, Store.GetInt("LevelID"));
    }

    [Fact]
    public void TheNeonChosenForTheCarOnShowGlowsOnTheTurntablesGlassUnderItAndGoesWithNoNeon()
    {
        var glow = SceneObject.Find("Turntable Neon")!.GetComponent<MeshRenderer>()!;
        var car = SceneObject.FindWithTag("Player")!;
        Assert.False(glow.Enabled);

        // The customization panel is not open here, so the chooser may be inactive and the search
        // has to include such objects.
        var chooser = SceneObject.FindFirst<Car_Neon>(includeInactive: true)!;
        chooser.Select_Neon(2);
        Host.Run(1);
        Assert.True(glow.Enabled);
        var material = glow.Material!;
        // The palette colour takes over the material's own alpha before the comparison, so this
        // checks only red, green and blue; the alpha is tested apart on the next line.
        Assert.Equal(Palette.Neons[2].WithAlpha(material.Color.A), material.Color);
        Assert.True(material.Color.A > 0.5f);
        // Flat on the glass top, centred under the car, about as long as the car plus the light's spread.
        var at = glow.Transform.Position;
        Assert.Equal(GarageScene.TurntableTop, at.Y, 0.01f);
        // Measures the distance in the ground plane only, since the height has been checked
        // already.
        Assert.True(new Vector2(at.X - car.Transform.Position.X, at.Z - car.Transform.Position.Z).Length() < 0.5f);
        // The upper limit is the turntable's diameter, so the glow cannot be longer than the glass
        // it lies on.
        Assert.InRange(glow.Transform.LocalScale.Z, 3f, 2f * GarageScene.TurntableRadius);

        chooser.Select_Neon(1);
        Host.Run(1);
        Assert.Equal(Palette.Neons[1].WithAlpha(material.Color.A), material.Color);

        // Choice 0 means no neon: it switches the renderer off, so there is no colour to check.
        chooser.Select_Neon(0);
        Host.Run(1);
        Assert.False(glow.Enabled);
    }
}
