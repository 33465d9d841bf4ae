using Korvessa.Engine;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>The loading panel's bar: fills with the progress of the scene being loaded.</summary>
public sealed class Loading_Bar : Behaviour
{
    /// <summary>A filled image (horizontal) that grows with the progress.</summary>
    public Image? fill;

    /// <summary>Optional text showing the progress in percent.</summary>
    public Text? percent;

    private int shownPercent = -1;

    /// <summary>The progress last shown, 0..1.</summary>
    public float Progress { get; private set; }

    protected override void OnEnable()
    {
        shownPercent = -1;
        Progress = 0f;
        Show();
    }

    protected override void OnUpdate() => Show();

    private void Show()
    {
        var load = SceneManager.PendingLoad;
        // Never moves back: a newer load replacing this one starts from where the bar already is.
        if (load != null && load.Progress > Progress)
            Progress = load.Progress;
        if (fill != null)
            fill.FillAmount = Progress;
        var p = (int)(Progress * 100f);
        if (percent != null && p != shownPercent)
        {
            shownPercent = p;
            Span<char> chars = stackalloc char[8];
            p.TryFormat(chars, out var n);
            chars[n++] = '%';
            percent.SetText(chars[..n]);
        }
    }
}
