namespace Korvessa;

/// <summary>One line of the results table: a racer's place by the standings at the player's finish and its times.</summary>
public readonly record struct Race_Result(int Place, string Name, bool IsPlayer, bool Finished, float TotalTime, float BestLap, int LapsDown)
{
    /// <summary>"1:23.45" once finished, "+1 lap" / "+2 laps" when lapped, else "running".</summary>
    public string TimeText => Finished ? Lap_Timer.FormatTime(TotalTime)
        : LapsDown > 0 ? "+" + LapsDown + (LapsDown == 1 ? " lap" : " laps")
        : "running";
}
