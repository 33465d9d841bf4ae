/*
 * Turns each frame's unscaled time into a rate, eases a running figure toward it and writes that,
 * cut to a whole number, into the text.
 */
using System.Globalization;
using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>The frame counter: a smoothed frames-per-second figure, its panel shown when "Display FPS" is 1.</summary>
public sealed class FPSCounter : Behaviour
{
    public float SmoothSpeed = 1f;
    private float fps;
    private float smoothFps;
    public Text? text;
    public SceneObject? panel;

    /// <summary>The smoothed figure the text shows.</summary>
    internal float SmoothFps => smoothFps;

    protected override void OnStart() => panel?.SetActive(ProfileStore.Current.GetInt("Display FPS") == 1);

    protected override void OnUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0f)
            return;
        fps = 1f / dt;
        // For the first 0.1 s the figure copies the raw rate, so it needn't climb from 0; the
        // easing below then adds nothing.
        if (Time.TimeSinceSceneLoad < 0.1f)
            smoothFps = fps;
        smoothFps += (fps - smoothFps) * GameMath.Clamp01(dt * SmoothSpeed);
        if (text == null)
            return;
        // An int takes at most 11 characters with its sign, and " fps" 4, so 16 suffice.
        Span<char> chars = stackalloc char[16];
        ((int)smoothFps).TryFormat(chars, out var written, default, CultureInfo.InvariantCulture);
        " fps".AsSpan().CopyTo(chars[written..]);
        text.SetText(chars[..(written + 4)]);
    }
}
