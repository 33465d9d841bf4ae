using System.Globalization;
using Korvessa.Engine;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa;

/// <summary>The race clock on the HUD: minutes, seconds and hundredths of scaled time since it started.</summary>
public sealed class Timer : Behaviour
{
    public Text? timerLabel;
    public float starttime;
    public float timecount;
    public int minutes;
    public int seconds;
    public int fraction;

    [NonCloned] private double startGameTime;
    [NonCloned] private readonly char[] buffer = new char[24];

    protected override void OnStart()
    {
        startGameTime = Time.GameTime;
        starttime = (float)startGameTime;
    }

    protected override void OnUpdate()
    {
        var t = Time.GameTime - startGameTime;
        timecount = (float)t;
        Split(t, out minutes, out seconds, out fraction);
        timerLabel?.SetText(buffer.AsSpan(0, Format(buffer, minutes, seconds, fraction)));
    }

    /// <summary>Whole minutes, whole seconds within the minute and hundredths within the second.</summary>
    public static void Split(double t, out int minutes, out int seconds, out int fraction)
    {
        minutes = (int)Math.Floor(t / 60.0);
        seconds = (int)Math.Floor(t % 60.0);
        // Rounded to a millionth first so 59.75 reads 75 hundredths, not 74.
        fraction = (int)Math.Floor(Math.Round(t * 100.0 % 100.0, 6));
    }

    /// <summary>Writes "mm : ss : ff", each at least two digits.</summary>
    public static int Format(Span<char> destination, int minutes, int seconds, int fraction)
    {
        var c = CultureInfo.InvariantCulture;
        minutes.TryFormat(destination, out var n, "00", c);
        " : ".AsSpan().CopyTo(destination[n..]);
        n += 3;
        seconds.TryFormat(destination[n..], out var w, "00", c);
        n += w;
        " : ".AsSpan().CopyTo(destination[n..]);
        n += 3;
        fraction.TryFormat(destination[n..], out w, "00", c);
        return n + w;
    }

    public static string Format(double t)
    {
        Span<char> b = stackalloc char[24];
        Split(t, out var m, out var s, out var f);
        return new string(b[..Format(b, m, s, f)]);
    }
}
