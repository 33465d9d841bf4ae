/*
 * Checks the race manager's standings, HUD texts, awards, start and finish on a RaceScene that is
 * advanced frame by frame. Settings and profile values that matter at start-up go in before the
 * first frame; the host then runs so that the manager fills carPositions, and only after that are
 * progress keys sent with Report or the button and finish methods called. Report re-sorts the
 * standings within the call, while HUD texts are read after a further frame. Places count from 0
 * in the manager and the cars, but from 1 on the HUD.
 */
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;

namespace Korvessa.Game.Tests.Race;

public sealed class RaceManagerTests : GameFixture
{
    private readonly VirtualInput keys = new();

    /// <summary>
    /// The source is static, so it is replaced before a test body runs; key presses then reach the
    /// game through the virtual keys.
    /// </summary>
    public RaceManagerTests() => InputManager.Source = keys;

    /// <summary>
    /// Steps one frame first so that the HUD catches up with the latest reports, then reads the
    /// lines from first place to last. A null entry in racerInfo would throw here.
    /// </summary>
    private string[] Lines(RaceScene race)
    {
        Host.Step();
        return Array.ConvertAll(race.Manager.racerInfo, t => t!.Value);
    }

    [Fact]
    public void BeforeAnyReportThePlayerLeadsInGridOrder()
    {
        var race = new RaceScene(racers: 3);
        // The cars do not exist until the manager has run, so frames must pass before Car, Player
        // or Report can be used.
        Host.Run(2);
        Assert.Equal(new[] { "   1   |   You", "   2   |   Racer 1", "   3   |   Racer 2" }, Lines(race));
        Assert.Equal("Pos : 1 / 3", race.Manager.playerInfo!.Value);
        Assert.Equal("Lap : 1 / 3", race.Manager.lapInfo!.Value);
    }

    [Fact]
    public void AfterTheFirstReportSilentCarsFollowInReverseRacerOrderThePlayerLast()
    {
        var race = new RaceScene(racers: 4);
        Host.Run(2);
        // One key, 0000099970, is enough to switch from grid order to sorted order. Cars without a
        // report then rank by descending id below Racer 2: 3, 1 and finally the player, id 0.
        race.Report(2, 0, 0, 30f);
        Assert.Equal(new[] { "   1   |   Racer 2", "   2   |   Racer 3", "   3   |   Racer 1", "   4   |   You" }, Lines(race));
        Assert.Equal("Pos : 4 / 4", race.Manager.playerInfo!.Value);
        // The car holds its place counted from 0, so 3 here is the same place as "Pos : 4 / 4"
        // above.
        Assert.Equal(3, race.Player.currentPosition);
    }

    [Fact]
    public void ThePlayersLineInTheStandingsIsPickedOutWhereverItStands()
    {
        var race = new RaceScene(racers: 3);
        var highlight = race.Manager.SceneObject.AddComponent<Standings_Highlight>();
        Host.Run(2);
        // Nobody has reported yet, so the player still leads in grid order and the first line
        // carries the player colour.
        Assert.Equal(new[] { highlight.playerColor, highlight.otherColor, highlight.otherColor }, Array.ConvertAll(race.Manager.racerInfo, t => t!.Color));
        // Racer 1 at checkpoint 2 leads Racer 2 at checkpoint 1, and the silent player drops to
        // the third line, so the colour has to move with the name.
        race.Report(1, 1, 2, 10f);
        race.Report(2, 1, 1, 10f);
        Host.Step();
        Assert.Equal(new[] { highlight.otherColor, highlight.otherColor, highlight.playerColor }, Array.ConvertAll(race.Manager.racerInfo, t => t!.Color));
    }

    [Fact]
    public void EqualKeysRankTheHigherRacerIdFirstAndThePlayerLosesEveryTie()
    {
        var race = new RaceScene(racers: 3);
        Host.Run(2);
        for (var id = 0; id < 3; id++)
            race.Report(id, 1, 2, 10f);
        // Read without stepping the host, which shows that the sort happens inside Report.
        Assert.Equal(new[] { "Racer 2", "Racer 1", "You" }, race.Manager.sortedPositions.ConvertAll(r => r.Name));

        // Keys near 10^8 step by 8 units, so the player has to be clearly nearer to lead.
        race.Report(0, 1, 2, 1f);
        Assert.Equal("You", race.Manager.sortedPositions[0].Name);
        Assert.Equal(0, race.Player.currentPosition);
    }

    [Fact]
    public void PlaceMarkersFollowTheStandingsOnceTurnedOn()
    {
        var race = new RaceScene(racers: 2);
        Host.Run(2);
        // Turned on by hand because no countdown has run in this test to do it.
        race.Car(1).displayPosition = true;
        race.Report(1, 1, 0, 10f);
        // Marker 0 stands for first place. No frame passes between the report and the check, so
        // the markers change during the call.
        Assert.True(race.Car(1).localPositions[0].ActiveSelf);
        race.Report(0, 1, 1, 10f);
        Assert.False(race.Car(1).localPositions[0].ActiveSelf);
        Assert.True(race.Car(1).localPositions[1].ActiveSelf);
        // Markers stay hidden on a car whose display is off.
        Assert.DoesNotContain(race.Player.localPositions, m => m.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(4, 3, 3)]
    [InlineData(4, 0, 0)]
    [InlineData(4, 2, 2)]
    public void ThePlayersPlaceGivesTheAward(int racers, int playerPlace, int expectedAward)
    {
        // Stored before the scene is built, so the value is already there when the manager starts.
        ProfileStore.Current.SetInt("Award_Level_0", 3);
        var race = new RaceScene(racers: racers);
        Host.Run(2);
        // Everyone ahead of the player is one checkpoint further on.
        for (var id = 1; id < racers; id++)
            race.Report(id, 1, id <= playerPlace ? 2 : 0, 10f);
        race.Report(0, 1, 1, 10f);
        race.Manager.Finish_Race();
        Assert.Equal(expectedAward, race.Manager.PlayerPlace);
        // The scene uses one object as both start and finish panel, so finishing has to swap the
        // start button for the finish menu inside it.
        Assert.True(race.Panel.finishRaceMenu!.ActiveSelf);
        Assert.False(race.Panel.startButton!.ActiveSelf);
        Assert.False(race.RaceUI.ActiveSelf);
        Assert.Equal(race.Manager.sortedPositions[0].Name, race.Panel.driversName[0]!.Value);
    }

    [Fact]
    public void FinishingTwiceAwardsOnce()
    {
        ProfileStore.Current.SetInt("TotalScores", 100);
        var race = new RaceScene(racers: 2);
        Host.Run(2);
        // Lap 4 puts the player ahead of the silent opponent. The win is worth 1000 on top of the
        // stored 100, and a second payment would push the total past 1100.
        race.Report(0, 4, 0, 10f);
        race.Manager.Finish_Race();
        race.Manager.Finish_Race();
        Assert.Equal(1100, ProfileStore.Current.GetInt("TotalScores"));
        Assert.Equal("Total Coins : 1100", race.Panel.totalScores!.Value);
        // After the finish the player's car is handed to its AI driver and the input no longer
        // controls it.
        Assert.True(race.Player.GetComponent<Car_AI>()!.Enabled);
        Assert.False(race.Input.canControl);
    }

    [Fact]
    public void TheStartKeyWaitsForTheStartPanelAndStartsOnce()
    {
        var race = new RaceScene(racers: 2);
        Host.Run(2);
        Assert.False(race.Manager.canStart);
        // Two frames in, the start panel is not ready. The key must be ignored without being used
        // up, so dontGetKey stays false and a later press still works.
        Press(KeyCode.F);
        Assert.False(race.Manager.dontGetKey);
        Assert.False(race.Input.canControl);

        Host.RunSeconds(1f);
        Assert.True(race.Manager.canStart);
        Assert.True(race.StartUI.ActiveSelf);
        Press(KeyCode.F);
        Assert.True(race.Manager.dontGetKey);
        Assert.True(race.Input.canControl);
        // The race is already starting, so neither a second key press nor the button may launch
        // another countdown. Five seconds are enough for the countdown to reach the number that
        // activates the movers.
        Press(KeyCode.F);
        race.Manager.StartRace_Button();
        Host.RunSeconds(5f);
        Assert.Equal(1, race.Counter.MoversActivated);
    }

    [Fact]
    public void TheStartButtonTwiceStartsOnce()
    {
        var race = new RaceScene(racers: 2);
        Host.RunSeconds(1.1f);
        race.Manager.StartRace_Button();
        race.Manager.StartRace_Button();
        Host.RunSeconds(6f);
        Assert.Equal(1, race.Counter.MoversActivated);
    }

    /// <summary>
    /// The expected delay is 1 + 3 × timeScale: 4 seconds at scale 1 and 2.5 seconds at scale 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.5f, 2.5f)]
    public void TheFieldIsReleasedOneSecondPlusTimeScaleTimesThreeAfterTheStart(float timeScale, float release)
    {
        var race = new RaceScene(racers: 2, timeScale: timeScale);
        // Waits slightly longer than timeScale before pressing the button, so that the start is
        // accepted at both scales.
        Host.RunSeconds(timeScale + 0.05f);
        race.Manager.StartRace_Button();
        var ai = race.Car(1).GetComponent<Car_AI>()!;
        var started = Time.GameTime;
        Assert.True(Host.RunUntil(() => ai.raceStarted, 2000));
        // Compared to one decimal, because the release can only fall on a frame boundary.
        Assert.Equal(release, Time.GameTime - started, 1);
        Assert.Equal(timeScale, Time.TimeScale);
    }

    /// <summary>
    /// The limit is exclusive: 25 leaves the rate at 60 while 30 is applied. A stored 0 also
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(25, 60)]
    [InlineData(0, 60)]
    [InlineData(30, 30)]
    [InlineData(144, 144)]
    public void TargetFpsAboveTwentyFiveSetsTheFrameRate(int stored, int expected)
    {
        ProfileStore.Current.SetInt("Target FPS", stored);
        // The frame rate is static, so it is set to a known value first; otherwise an untouched
        // rate could not be told from a leftover one.
        Time.TargetFrameRate = 60;
        _ = new RaceScene(racers: 2);
        Host.Run(1);
        Assert.Equal(expected, Time.TargetFrameRate);
    }

    [Fact]
    public void MissingHudTextsAreReportedEveryFrame()
    {
        var race = new RaceScene(racers: 2);
        // Cleared before the first frame, so that all three frames run without the texts. Exactly
        // three of each warning means one per frame, with no exception cutting a frame short.
        race.Manager.playerInfo = null;
        race.Manager.lapInfo = null;
        using var log = Log.Capture();
        Host.Run(3);
        Assert.Equal(3, log.Messages(LogLevel.Warning).Count(m => m == Race_Manager.PositionWarning));
        Assert.Equal(3, log.Messages(LogLevel.Warning).Count(m => m == Race_Manager.LapWarning));
    }

    [Fact]
    public void TheFieldIsBuiltOnTheGridWithThePlayerHeld()
    {
        ProfileStore.Current.SetInt("TotalScores", 1400);
        var race = new RaceScene(racers: 3);
        Host.RunSeconds(1.1f);
        // The same index must serve as racer id, grid slot and place in carPositions, with index 0
        // for the player. Report and Car rely on this.
        Assert.Equal(3, race.Manager.carPositions.Length);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i, race.Car(i).RacerID);
            Assert.Equal(race.Manager.spawnPositions[i].Transform.Position, race.Car(i).Transform.Position);
        }

        Assert.Equal("Player", race.Player.SceneObject.Tag);
        Assert.Equal("You", race.Manager.playerName);
        Assert.Equal("Total Coins : 1400", race.Panel.totalScores!.Value);
        Assert.Equal("Racer 2", race.Panel.driversName[2]!.Value);
    }

    /// <summary>
    /// Holds the key down for one frame and then lets a frame pass with it up, so that a following
    /// call counts as a new press.
    /// </summary>
    private void Press(KeyCode key)
    {
        keys.Press(key);
        Host.Step();
        keys.Release(key);
        Host.Step();
    }
}
