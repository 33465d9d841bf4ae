using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.UI.Layout;

namespace Korvessa;

/// <summary>
/// Slides a panel in from one side and fades it up each time it is shown, in real time so it also
/// plays over a paused race.
/// </summary>
public sealed class Slide_In : Behaviour
{
    /// <summary>Where the panel starts, relative to its resting place, in canvas units.</summary>
    public Vector2 offset = new(-420f, 0f);

    public float duration = 0.28f;

    private RectTransform? rect;
    private CanvasGroup? group;
    private Vector2 rest;
    private bool restKnown;
    private float elapsed;

    /// <summary>True until the slide has finished.</summary>
    public bool IsSliding => elapsed < duration;

    protected override void OnEnable()
    {
        rect ??= GetComponent<RectTransform>();
        group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        if (rect == null)
            return;
        if (!restKnown)
        {
            rest = rect.AnchoredPosition;
            restKnown = true;
        }

        elapsed = 0f;
        Apply(0f);
    }

    protected override void OnDisable()
    {
        // Left at rest, so a panel switched off mid-slide is not found off to one side later.
        elapsed = duration;
        Apply(1f);
    }

    protected override void OnUpdate()
    {
        if (elapsed >= duration)
            return;
        elapsed += Time.UnscaledDeltaTime;
        Apply(duration > 0f ? GameMath.Clamp01(elapsed / duration) : 1f);
    }

    private void Apply(float t)
    {
        // Ease out: quick at first, settling gently.
        var k = 1f - (1f - t) * (1f - t) * (1f - t);
        if (rect != null)
            rect.AnchoredPosition = rest + offset * (1f - k);
        if (group != null)
            group.Alpha = k;
    }
}
