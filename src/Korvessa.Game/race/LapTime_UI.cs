using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>
/// The lap clocks on the race HUD: the lap under way, the best lap of this race, and for two seconds
/// after each checkpoint the split against the player's best lap on this track (green ahead, red behind).
/// </summary>
public sealed class LapTime_UI : Behaviour
{
    public Text? lapTimeText;
    public Text? bestLapText;
    public Text? splitText;
    public float splitDuration = 2f;
    public Color aheadColor = Color.FromHex(0x3DDC84);
    public Color behindColor = Color.FromHex(0xFF4D5E);

    [NonCloned] private readonly char[] line = new char[40];
    [NonCloned] private Race_Manager? race;

    protected override void OnStart()
    {
        race = SceneObject.FindFirst<Race_Manager>();
        splitText?.SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var timer = race?.playerPosition?.LapTimer;
        if (timer == null)
            return;
        if (lapTimeText != null)
            Write(lapTimeText, "LAP  ", timer.CurrentLapTime);
        if (bestLapText != null)
        {
            if (timer.BestLap > 0f)
                Write(bestLapText, "BEST  ", timer.BestLap);
            else
                bestLapText.SetText("BEST  -:--.--");
        }

        if (splitText == null)
            return;
        var show = timer.LastSplitTime >= 0 && Time.GameTime - timer.LastSplitTime < splitDuration;
        if (splitText.SceneObject.ActiveSelf != show)
            splitText.SceneObject.SetActive(show);
        if (!show)
            return;
        splitText.SetText(line.AsSpan(0, Lap_Timer.FormatSplit(line, timer.LastSplit)));
        splitText.Color = timer.LastSplit <= 0f ? aheadColor : behindColor;
    }

    private void Write(Text text, string label, float seconds)
    {
        label.AsSpan().CopyTo(line);
        var n = label.Length + Lap_Timer.FormatTime(line.AsSpan(label.Length), seconds);
        text.SetText(line.AsSpan(0, n));
    }
}
