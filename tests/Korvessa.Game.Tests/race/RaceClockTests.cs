/*
 * Tests the race clock and the award given at the end of a race. The clock is checked both through
 * its text format and by running frames under different time scales. The award tests seed the
 * profile, build a small race scene, call Update_Award on its panel and compare the stored place,
 * the score and the visible icon.
 */
using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;

namespace Korvessa.Game.Tests.Race;

public sealed class RaceClockTests : GameFixture
{
    /// <summary>
    /// Minutes are not carried into hours: 6061.07 seconds is 101 whole minutes with 1.07 left,
    /// which gives "101 : 01 : 07".
    /// </summary>
    [Theory]
    [InlineData(0.0, "00 : 00 : 00")]
    [InlineData(65.5, "01 : 05 : 50")]
    [InlineData(59.75, "00 : 59 : 75")]
    [InlineData(60.0, "01 : 00 : 00")]
    [InlineData(6000.0 + 61.07, "101 : 01 : 07")]
    public void TheClockReadsMinutesSecondsAndHundredths(double t, string expected) => Assert.Equal(expected, Timer.Format(t));

    [Fact]
    public void TheClockRunsOnScaledTimeFromItsOwnStartAndStopsWhenHidden()
    {
        var hud = UIFactory.Canvas("HUD");
        // Two seconds pass before the timer exists, so a clock counting from the scene's start
        // would read too much. The four seconds after that at half speed add 4 x 0.5 = 2.
        Host.RunSeconds(2f);
        var timer = hud.AddComponent<Timer>();
        timer.timerLabel = UIFactory.Label(hud, "", 20f);
        Time.TimeScale = 0.5f;
        Host.RunSeconds(4f);
        Assert.Equal(2f, timer.timecount, 1);
        Assert.Equal(Timer.Format(timer.timecount), timer.timerLabel.Value);

        Time.TimeScale = 0f;
        Host.RunSeconds(1f);
        Assert.Equal(2f, timer.timecount, 1);

        Time.TimeScale = 1f;
        // Time runs at full speed again here, so a label that stays the same is due to the hidden
        // HUD alone.
        hud.SetActive(false);
        var frozen = timer.timerLabel.Value;
        Host.RunSeconds(1f);
        Assert.Equal(frozen, timer.timerLabel.Value);
    }

    [Theory]
    // place, stored best before, stored best after, coins added, icon shown
    [InlineData(0, 3, 0, 1000, "Gold")]
    [InlineData(1, 3, 1, 500, "Bronze")]
    [InlineData(2, 3, 2, 200, "Silver")]
    [InlineData(2, 0, 0, 200, "Silver")]
    [InlineData(1, 2, 1, 500, "Bronze")]
    [InlineData(3, 3, 3, 0, "None")]
    [InlineData(3, 1, 1, 0, "None")]
    // A missing key reads 0, which no place improves on.
    [InlineData(0, null, 0, 1000, "Gold")]
    public void TheAwardForAPlaceKeepsTheBestAndAddsItsCoins(int place, int? storedBefore, int storedAfter, int added, string icon)
    {
        var store = ProfileStore.Current;
        store.SetInt("TotalScores", 1400);
        if (storedBefore is { } b)
            store.SetInt("Award_Level_2", b);
        var race = new RaceScene(racers: 2);
        // A lower place is better, so the stored value is replaced only by a smaller one. Coins
        // depend on the place just reached: finishing at 2 with 0 stored keeps the 0 but still
        // adds 200.
        race.Panel.Update_Award(place, 2);
        Assert.Equal(storedAfter, store.GetInt("Award_Level_2"));
        Assert.Equal(1400 + added, store.GetInt("TotalScores"));
        var icons = new[] { race.Panel.goldIcon!, race.Panel.bronzeIcon!, race.Panel.silverIcon!, race.Panel.noAward! };
        Assert.Equal(new[] { icon }, icons.Where(i => i.ActiveSelf).Select(i => i.Name));
    }

    /// <summary>
    /// The values just outside the valid places 0 to 3 on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void APlaceOutsideTheTableChangesNothing(int place)
    {
        var store = ProfileStore.Current;
        store.SetInt("TotalScores", 1400);
        store.SetInt("Award_Level_0", 3);
        var race = new RaceScene(racers: 2);
        race.Panel.Update_Award(place, 0);
        Assert.Equal(3, store.GetInt("Award_Level_0"));
        Assert.Equal(1400, store.GetInt("TotalScores"));
    }
}
