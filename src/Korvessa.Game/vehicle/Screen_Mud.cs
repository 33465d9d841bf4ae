using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>A full-screen mud overlay that fades in on a hit (or under nitro) and out again a few seconds later.</summary>
public sealed class Screen_Mud : Behaviour
{
    private Image? mudImage;
    private Color mudColor;
    public float minAlpha;
    public float maxAlpha = 1f;
    private bool mudOn;

    // Mud sequences still running; the overlay stays until the last of them is over.
    private int runningMud;

    internal bool MudOn => mudOn;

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

    public void Apply_Mud(float delay) => StartSequence(Mud_Duration(delay));

    /// <summary>Shows the mud for delay + 3 seconds.</summary>
    public IEnumerator Mud_Duration(float delay)
    {
        mudOn = true;
        runningMud++;
        try
        {
            yield return WaitSeconds(delay);
            yield return WaitSeconds(3f);
        }
        finally
        {
            runningMud--;
            if (runningMud <= 0)
            {
                runningMud = 0;
                mudOn = false;
            }
        }
    }
}
