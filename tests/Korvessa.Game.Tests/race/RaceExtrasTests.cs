/*
 * Tests lap timing, stored records, the lap display, the result table and the player's reset key
 * on a simulated race. Cars are not steered: Released starts the race, race.Drive takes a car
 * through numbered checkpoints, and the frames run between those calls supply the time. All cars
 * share that clock, so time spent on one car's lap also counts for the others. The reset test
 * differs in using physics bodies and a road to land on.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Game.Tests.Race;

public sealed class RaceExtrasTests : GameFixture
{
    /// <summary>
    /// The checkpoints of one lap in driving order, ending at 0, the start line. A car has to cross
    /// 0 once after the release before its first full lap can be driven.
    /// </summary>
    private static readonly int[] Lap = { 1, 2, 3, 4, 0 };
    private readonly VirtualInput keys = new();

    public RaceExtrasTests() => InputManager.Source = keys;

    /// <summary>Presses start and runs to the release of the field; the player is then on the grid behind the line.</summary>
    private void Released(RaceScene race)
    {
        Host.RunSeconds(1.1f);
        race.Manager.StartRace_Button();
        // The limit makes a race that never starts fail here instead of running forever.
        Assert.True(Host.RunUntil(() => race.Manager.RaceStarted, 400));
    }

    /// <summary>One lap of the given seconds, a checkpoint every fifth of it.</summary>
    private void DriveLap(RaceScene race, Car_Position car, float seconds)
    {
        foreach (var k in Lap)
        {
            // A lap of 10 seconds is five runs of 2 seconds, each followed by one checkpoint; the
            // last one closes the lap.
            Host.RunSeconds(seconds / Lap.Length);
            race.Drive(car, k);
        }
    }

    /// <summary>
    /// The best lap driven is 8 seconds. A stored 0 means no record yet, so 8 is saved; 7.5 is
    /// faster and stays; 8.5 is beaten and replaced. The banner follows the two cases where the
    /// record changes.
    /// </summary>
    [Theory]
    // stored record before, record after, announced
    [InlineData(0f, 8f, true)]
    [InlineData(7.5f, 7.5f, false)]
    [InlineData(8.5f, 8f, true)]
    public void LapTimesAreKeptAndTheBestEverLapIsStoredPerTrack(float before, float after, bool announced)
    {
        ProfileStore.Current.SetFloat("BestLap_Level_4", before);
        var race = new RaceScene(racers: 2);
        race.Manager.levelID = 4;
        var results = ResultsPanel(race);
        Released(race);
        race.Drive(race.Player, 0);
        DriveLap(race, race.Player, 10f);
        DriveLap(race, race.Player, 8f);
        Assert.False(race.Manager.RaceFinished);
        DriveLap(race, race.Player, 9f);
        Assert.True(race.Manager.RaceFinished);

        var timer = race.Player.LapTimer!;
        // Time advances in whole frames, so lap times are compared to a tenth of a second.
        Assert.Equal(new[] { 10f, 8f, 9f }, timer.LapTimes.Select(t => MathF.Round(t, 1)));
        Assert.Equal(8f, timer.BestLap, 1);
        Assert.Equal(27f, timer.TotalTime, 1);
        Assert.Equal(after, ProfileStore.Current.GetFloat("BestLap_Level_4"), 1);
        Assert.Equal(announced, timer.NewRecord);

        Host.Step();
        Assert.Equal(announced, results.recordBanner!.ActiveSelf);
        // The asterisk marks the fastest lap of this race.
        Assert.Equal(new[] { "Lap 1   0:10.00", "Lap 2   0:08.00  *", "Lap 3   0:09.00" }, results.lapTimesText!.Value.Split('\n'));
        Assert.Equal("Total  0:27.00", results.totalTimeText!.Value);
        Assert.Equal("Best lap  0:08.00", results.bestLapText!.Value);
    }

    [Fact]
    public void TheHudShowsTheLapUnderWayTheBestLapAndForTwoSecondsEachSplit()
    {
        var store = ProfileStore.Current;
        store.SetFloat("BestLap_Level_0", 20f);
        // Stores best splits of 4, 8, 12 and 16 seconds for checkpoints 1 to 4, to go with the 20
        // second record.
        for (var k = 1; k <= 4; k++)
            store.SetFloat("BestSplit_Level_0_" + k, 4f * k);
        var race = new RaceScene(racers: 2);
        var hud = UIFactory.Canvas("Lap HUD");
        var ui = hud.AddComponent<LapTime_UI>();
        ui.lapTimeText = UIFactory.Label(hud, "", 20f);
        ui.bestLapText = UIFactory.Label(hud, "", 20f);
        ui.splitText = UIFactory.Label(hud, "", 20f);
        Released(race);
        race.Drive(race.Player, 0);

        Host.RunSeconds(3f);
        Assert.StartsWith("LAP  0:03.", ui.lapTimeText.Value);
        // The label shows the best lap of this race, so it stays empty until a lap is complete
        // even though the profile holds a 20 second record.
        Assert.Equal("BEST  -:--.--", ui.bestLapText.Value);
        race.Drive(race.Player, 1);
        Host.Step();
        Assert.True(ui.splitText.SceneObject.ActiveSelf);
        // Checkpoint 1 is reached after 3 seconds against a stored 4, hence 3 - 4 = -1.00 in the
        // colour for being ahead.
        Assert.Equal("-1.00", ui.splitText.Value);
        Assert.Equal(ui.aheadColor, ui.splitText.Color);
        Host.RunSeconds(2.05f);
        Assert.False(ui.splitText.SceneObject.ActiveSelf);

        // Checkpoint 2 comes at about 3 + 2.05 + 4 = 9.05 seconds plus a few single frames,
        // against a stored 8, so the split starts with "+1.".
        Host.RunSeconds(4f);
        race.Drive(race.Player, 2);
        Host.Step();
        Assert.Equal(ui.behindColor, ui.splitText.Color);
        Assert.StartsWith("+1.", ui.splitText.Value);

        race.Drive(race.Player, 3, 4);
        // Brings the lap to a little over 21 seconds. Crossing the line then sets the best lap and
        // restarts the running time from zero.
        Host.RunSeconds(12f);
        race.Drive(race.Player, 0);
        Host.Step();
        Assert.StartsWith("BEST  0:2", ui.bestLapText.Value);
        Assert.StartsWith("LAP  0:00.", ui.lapTimeText.Value);
    }

    [Fact]
    public void OpponentsThatCrossTheLineAfterTheirLastLapGetTheirTimesOnTheResultTable()
    {
        var race = new RaceScene(racers: 3, totalLaps: 2);
        var results = ResultsPanel(race);
        Released(race);
        var leader = race.Car(1);
        var lapped = race.Car(2);
        race.Drive(leader, 0);
        race.Drive(race.Player, 0);
        race.Drive(lapped, 0);
        DriveLap(race, leader, 6f);
        DriveLap(race, race.Player, 1f);
        DriveLap(race, leader, 6f);
        race.Drive(leader, 1);
        Assert.True(leader.LapTimer!.Finished);
        // The leader's time is 6 + 1 + 6 = 13, because the player's one-second lap falls between
        // the leader's two. Driving on to checkpoint 1 adds nothing, as no frames run in between.
        Assert.Equal(13f, leader.LapTimer.TotalTime, 1);
        Host.RunSeconds(0.3f);
        DriveLap(race, race.Player, 2f);
        Assert.True(race.Manager.RaceFinished);
        Host.Step();

        var table = new List<Race_Result>();
        race.Manager.GetResults(table);
        Assert.Equal(new[] { "Racer 1", "You", "Racer 2" }, table.Select(r => r.Name));
        Assert.Equal(new[] { "0:13.00", Lap_Timer.FormatTime(race.Player.LapTimer!.TotalTime), "+1 lap" }, table.Select(r => r.TimeText));
        Assert.Equal(new[] { false, true, false }, table.Select(r => r.IsPlayer));
        // Places count from 0, so 1 is the second row of the table.
        Assert.Equal(1, race.Manager.PlayerPlace);
        Assert.Equal(table.Select(r => r.TimeText), results.timeTexts.Select(t => t!.Value));

        // The lapped car drives on to its own finish; its time appears.
        DriveLap(race, lapped, 4f);
        Host.Step();
        // The third car's text goes from "+1 lap" to "running" while it completes its remaining
        // laps, and then to its total time. The order of names stays as it was when the player
        // finished.
        Assert.Equal("running", results.timeTexts[2]!.Value);
        DriveLap(race, lapped, 4f);
        Host.Step();
        Assert.Equal(Lap_Timer.FormatTime(lapped.LapTimer!.TotalTime), results.timeTexts[2]!.Value);
        Assert.Equal(new[] { "Racer 1", "You", "Racer 2" }, race.Panel.driversName.Take(3).Select(t => t!.Value));
    }

    /// <summary>
    /// Rounding comes before the split into minutes and seconds: 59.999 becomes 60.00 and is shown
    /// as "1:00.00", not "0:60.00".
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00.00")]
    [InlineData(59.999, "1:00.00")]
    [InlineData(83.456, "1:23.46")]
    [InlineData(725.5, "12:05.50")]
    public void TimesReadMinutesSecondsAndHundredths(double seconds, string expected) =>
        Assert.Equal(expected, Lap_Timer.FormatTime((float)seconds));

    [Fact]
    public void TheResetKeyPutsTheCarBackAtItsLastCheckpointFacingAlongTheCourseOnceEveryTwoSeconds()
    {
        var race = new RaceScene(racers: 2, bodies: true);
        var road = new SceneObject("Road") { Tag = "Road" };
        // The box is 1 high and centred at -0.5, so its surface lies at height 0. Along Z it
        // reaches from -100 to 300, which covers the place where Throw puts the car.
        road.Transform.Position = new Vector3(0f, -0.5f, 100f);
        road.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 400f);
        var reset = new SceneObject("Reset").AddComponent<Player_Reset>();
        Host.Step();
        var body = race.Body(0);

        // Before the release the key must do nothing, so the count stays at 0.
        Press(KeyCode.Backspace);
        Assert.Equal(0, reset.Resets);

        Released(race);
        race.Drive(race.Player, 0, 1, 2);
        Press(KeyCode.Backspace);
        AssertPutBack(race, body, 2);

        // Off into the scenery, upside down and spinning: too soon for another reset.
        Throw(body);
        Press(KeyCode.Backspace);
        Assert.Equal(1, reset.Resets);
        // Lets the two-second interval run out. The car is then thrown again, so the second check
        // starts from a displaced car and cannot pass on the result of the first reset.
        Host.RunSeconds(2f);
        Throw(body);
        Press(KeyCode.JoystickButton6);
        Assert.Equal(2, reset.Resets);
        AssertPutBack(race, body, 2);

        race.Manager.Finish_Race();
        // Waits past the interval, so the refusal that follows is due to the finished race and not
        // to a reset that came too soon.
        Host.RunSeconds(2.1f);
        Press(KeyCode.Backspace);
        Assert.Equal(2, reset.Resets);
    }

    /// <summary>
    /// Half a turn about the Z axis puts the car on its roof, 3 above the road and well off to the
    /// side, with both linear and angular speed for the reset to remove.
    /// </summary>
    private static void Throw(RigidBody body)
    {
        body.Position = new Vector3(25f, 3f, 140f);
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        body.Velocity = new Vector3(5f, 0f, -3f);
        body.AngularVelocity = new Vector3(0f, 2f, 1f);
    }

    /// <summary>
    /// The car must stand 3 to 5 beyond the checkpoint along Z and face +Z to within about 8
    /// degrees, as the cosine of that angle is 0.99. Speeds are checked against small limits
    /// instead of zero, because Press lets physics run on after the reset.
    /// </summary>
    private static void AssertPutBack(RaceScene race, RigidBody body, int checkpoint)
    {
        var at = race.Checkpoints.checkpoints[checkpoint].Transform.Position;
        Assert.Equal(at.X, body.Transform.Position.X, 1);
        Assert.InRange(body.Transform.Position.Z - at.Z, 3f, 5f);
        Assert.InRange(body.Transform.Position.Y, 0.4f, 0.8f);
        Assert.True(Vector3.Dot(body.Transform.Forward, Vector3.UnitZ) > 0.99f);
        Assert.True(body.Velocity.Length() < 0.3f);
        Assert.True(body.AngularVelocity.Length() < 0.1f);
    }

    /// <summary>
    /// Adds the result panel to the race's start UI, with one time label per racer so that rows and
    /// racers match. The record banner is an object of its own, which lets it be shown or hidden
    /// separately.
    /// </summary>
    private Race_Results ResultsPanel(RaceScene race)
    {
        var results = race.StartUI.AddComponent<Race_Results>();
        results.timeTexts = new Text?[race.Manager.racerInfo.Length];
        for (var i = 0; i < results.timeTexts.Length; i++)
            results.timeTexts[i] = UIFactory.Label(race.StartUI, "", 20f);
        results.lapTimesText = UIFactory.Label(race.StartUI, "", 20f);
        results.totalTimeText = UIFactory.Label(race.StartUI, "", 20f);
        results.bestLapText = UIFactory.Label(race.StartUI, "", 20f);
        results.recordBanner = UIFactory.Element(race.StartUI, "Record").SceneObject;
        return results;
    }

    /// <summary>
    /// Runs two frames, so presses only take a small part of the two-second reset interval.
    /// </summary>
    private void Press(KeyCode key)
    {
        keys.Press(key);
        Host.Step();
        keys.Release(key);
        Host.Step();
    }
}
