using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>A full-screen mud overlay that fades in on a hit (or under nitro) and out again a few seconds later.</summary>
public sealed class Screen_Mud : Behaviour
{
    /// <summary>Seconds a mud sequence keeps the overlay up after its delay.</summary>
    public const float MudSeconds = 3f;

    private Image? mudImage;
    private Color mudColor;
    public float minAlpha;
    public float maxAlpha = 1f;
    private bool mudOn;

    // Game times at which a running mud sequence ends; each one clears the overlay when its own time is up.
    // Kept as plain times rather than one sequence per call, because the nitro starts one every frame.
    [NonCloned] private double[] mudEnds = new double[16];
    [NonCloned] private int mudCount;

    internal bool MudOn => mudOn;

    /// <summary>The overlay's opacity now (the nitro gauge and tests read it).</summary>
    internal float Opacity => mudImage?.Color.A ?? 0f;

    protected override void OnStart()
    {
        mudImage = GetComponent<Image>();
        if (mudImage == null)
            return;
        mudColor = mudImage.Color;
        mudImage.Color = mudColor.WithAlpha(GameMath.SmoothStep(mudImage.Color.A, minAlpha, 100f, Time.DeltaTime));
    }

    protected override void OnUpdate()
    {
        if (mudImage == null)
            return;
        var alpha = mudOn
            ? GameMath.SmoothStep(mudImage.Color.A, maxAlpha, 15f, Time.DeltaTime)
            : GameMath.SmoothStep(mudImage.Color.A, minAlpha, 1f, Time.DeltaTime);
        mudImage.Color = mudColor.WithAlpha(alpha);
    }

    // Runs where sequences resume, after the frame's updates, so a call made this frame shows this frame.
    protected override void OnLateUpdate()
    {
        var now = Time.GameTime;
        for (var i = mudCount - 1; i >= 0; i--)
        {
            if (mudEnds[i] > now + 1e-6)
                continue;
            mudOn = false;
            mudEnds[i] = mudEnds[--mudCount];
        }
    }

    /// <summary>Shows the mud for delay + 3 seconds; overlapping calls each clear it when their own time is up.</summary>
    public void Apply_Mud(float delay)
    {
        mudOn = true;
        if (mudCount == mudEnds.Length)
            Array.Resize(ref mudEnds, mudEnds.Length * 2);
        mudEnds[mudCount++] = Time.GameTime + Math.Max(0f, delay) + MudSeconds;
    }

    /// <summary>The same as a timed sequence of its own: on, wait delay, wait 3 s, off.</summary>
    public IEnumerator Mud_Duration(float delay)
    {
        mudOn = true;
        yield return WaitSeconds(delay);
        yield return WaitSeconds(MudSeconds);
        mudOn = false;
    }
}
