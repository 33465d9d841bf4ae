using System.Globalization;
using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>
/// One line under a track in the track list: its length, its laps and the best lap the player has
/// driven there ("BestLap_Level_" + n, seconds); a track never lapped shows no best lap.
/// </summary>
public sealed class Track_Info : Behaviour
{
    public int levelIndex;

    /// <summary>Length of one lap in metres; 0 leaves it out.</summary>
    public float lapLength;

    public int laps;

    public Text? infoText;

    protected override void OnStart()
    {
        if (infoText != null)
            infoText.Value = Describe(lapLength, laps, ProfileStore.Current.GetFloat("BestLap_Level_" + levelIndex));
    }

    /// <summary>The line shown, e.g. "3.4 km  ·  3 laps  ·  best 1:12.40".</summary>
    public static string Describe(float lapLength, int laps, float bestLap)
    {
        var parts = new List<string>(3);
        if (lapLength > 0f)
            parts.Add((lapLength / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km");
        if (laps > 0)
            parts.Add(laps + (laps == 1 ? " lap" : " laps"));
        if (bestLap > 0f && float.IsFinite(bestLap))
            parts.Add("best " + LapTime(bestLap));
        return string.Join("  ·  ", parts);
    }

    /// <summary>Minutes, seconds and hundredths: 72.4 s reads "1:12.40".</summary>
    public static string LapTime(float seconds)
    {
        var hundredths = (long)MathF.Round(seconds * 100f);
        var minutes = hundredths / 6000;
        var rest = hundredths % 6000;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + (rest / 100).ToString("00", CultureInfo.InvariantCulture) + "." +
               (rest % 100).ToString("00", CultureInfo.InvariantCulture);
    }
}
