using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// Holds the frame rate when "HoldFrameRate" is on (3): lowers the render scale toward 0.35 while
/// frames are slower than "Target FPS" and raises it back to the preset's scale when they keep up.
/// Switched off, it puts the preset's scale back.
/// </summary>
public sealed class Frame_Rate_Governor : Behaviour
{
    public const string Key = "HoldFrameRate";

    /// <summary>The frame rate aimed at when "Target FPS" holds none.</summary>
    public int defaultTargetFPS = 60;

    [NonCloned]
    private RenderScaleGovernor? governor;
    [NonCloned]
    private float lastSet = float.NaN;

    /// <summary>The scale the governor renders at now (the preset's while it is off).</summary>
    public float CurrentScale => governor?.Scale ?? Screen.RenderScale;

    internal RenderScaleGovernor? Logic => governor;

    protected override void OnUpdate() => Tick(Time.RealTimeSinceStartup, Time.UnscaledDeltaTime);

    // A scene left with the scale lowered hands the preset's scale on, not the lowered one.
    protected override void OnDisable()
    {
        if (governor != null && Screen.RenderScale == lastSet && governor.Scale != governor.Ceiling)
            Screen.RenderScale = governor.Ceiling;
        governor = null;
        lastSet = float.NaN;
    }

    /// <summary>One frame of the governor at clock time now with the frame's time (tests drive it with their own clock).</summary>
    internal void Tick(double now, float frameSeconds)
    {
        var store = ProfileStore.Current;
        var on = store.GetInt(Key) == 3;
        // A scale the governor did not set came from a preset: it is the new ceiling.
        if (governor == null || Screen.RenderScale != lastSet)
        {
            governor ??= new RenderScaleGovernor(Screen.RenderScale);
            governor.Reset(Screen.RenderScale);
            lastSet = Screen.RenderScale;
        }

        if (!on)
        {
            if (governor.Scale != governor.Ceiling)
            {
                governor.Reset(governor.Ceiling);
                Apply(governor.Ceiling);
            }

            return;
        }

        var fps = store.GetInt("Target FPS");
        var target = 1f / (fps > 0 ? fps : Math.Max(1, defaultTargetFPS));
        var scale = governor.Update(now, frameSeconds, target);
        if (scale != Screen.RenderScale)
            Apply(scale);
    }

    private void Apply(float scale)
    {
        Screen.RenderScale = scale;
        lastSet = scale;
    }
}
