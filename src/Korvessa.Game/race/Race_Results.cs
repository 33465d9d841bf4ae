using System.Text;
using Korvessa.Engine;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>
/// The times on the result panel: each place's total time (or laps down, or still running), the
/// player's lap times, total and best lap, and the new-record notice. Opponents that cross the line
/// after their last lap while the panel is up get their time filled in.
/// </summary>
public sealed class Race_Results : Behaviour
{
    public Text?[] timeTexts = Array.Empty<Text?>();
    public Text? lapTimesText;
    public Text? totalTimeText;
    public Text? bestLapText;
    public SceneObject? recordBanner;

    [NonCloned] private readonly List<Race_Result> results = new();
    [NonCloned] private readonly StringBuilder text = new();
    [NonCloned] private Race_Manager? race;
    [NonCloned] private int shownState = -1;

    protected override void OnStart()
    {
        race = SceneObject.FindFirst<Race_Manager>();
        recordBanner?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (race == null || !race.RaceFinished)
            return;
        // Rebuilt only when someone has crossed the line since (the texts allocate): laps and finishes
        // only ever grow, so their sum tells.
        var state = 0;
        foreach (var car in race.carPositions)
        {
            if (car != null)
                state += car.currentLap + (car.LapTimer is { Finished: true } ? 1 : 0);
        }

        if (state != shownState)
        {
            shownState = state;
            Refresh();
        }
    }

    /// <summary>Writes every time on the panel from the race as it stands.</summary>
    public void Refresh()
    {
        if (race == null)
            return;
        race.GetResults(results);
        for (var k = 0; k < timeTexts.Length; k++)
        {
            if (timeTexts[k] is { } t)
                t.Value = k < results.Count ? results[k].TimeText : "";
        }

        var timer = race.playerPosition?.LapTimer;
        if (timer == null)
            return;
        text.Clear();
        for (var i = 0; i < timer.LapTimes.Count; i++)
        {
            if (i > 0)
                text.Append('\n');
            var lap = timer.LapTimes[i];
            text.Append("Lap ").Append(i + 1).Append("   ").Append(Lap_Timer.FormatTime(lap));
            if (lap == timer.BestLap)
                text.Append("  *");
        }

        if (lapTimesText != null)
            lapTimesText.Value = text.ToString();
        if (totalTimeText != null)
            totalTimeText.Value = "Total  " + Lap_Timer.FormatTime(timer.TotalTime);
        if (bestLapText != null)
            bestLapText.Value = "Best lap  " + (timer.BestLap > 0f ? Lap_Timer.FormatTime(timer.BestLap) : "-:--.--");
        recordBanner?.SetActive(timer.NewRecord);
    }
}
