using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Game.Tests.Graphics;

public sealed class FrameRateGovernorTests : GameFixture
{
    private const float Target = 1f / 60f;
    private double clock;

    // Runs the governor for some seconds of frames of one length, on its own clock.
    private float Run(RenderScaleGovernor governor, double seconds, float frame)
    {
        var end = clock + seconds;
        while (clock < end)
        {
            clock += frame;
            governor.Update(clock, frame, Target);
        }

        return governor.Scale;
    }

    [Fact]
    public void SlowFramesLowerTheScaleAtMostOneStepASecondDownToTheFloor()
    {
        var governor = new RenderScaleGovernor(0.7f);
        Assert.Equal(0.7f, Run(governor, 0.9, 0.03f));
        // A second of slow frames gives the first step; each further step waits a second more.
        Assert.Equal(0.65f, Run(governor, 0.5, 0.03f), 3);
        Assert.Equal(0.6f, Run(governor, 1.05, 0.03f), 3);
        Assert.Equal(RenderScaleGovernor.MinimumScale, Run(governor, 30, 0.03f), 3);
    }

    [Fact]
    public void ASingleHitchDoesNotLowerTheScale()
    {
        var governor = new RenderScaleGovernor(0.5f);
        Run(governor, 5, Target);
        clock += 0.25;
        governor.Update(clock, 0.25f, Target);
        Assert.Equal(0.5f, Run(governor, 5, Target));
    }

    [Fact]
    public void FramesThatKeepUpRaiseTheScaleBackButNeverAboveTheCeiling()
    {
        var governor = new RenderScaleGovernor(0.5f);
        Run(governor, 4, 0.03f);
        Assert.True(governor.Scale < 0.5f);
        Assert.Equal(0.5f, Run(governor, 30, Target), 3);
        Assert.Equal(0.5f, Run(governor, 30, 0.008f), 3);
    }

    [Fact]
    public void FramesJustAroundTheTargetHoldTheScaleStill()
    {
        var governor = new RenderScaleGovernor(0.7f);
        Run(governor, 2.5, 0.03f);
        Run(governor, 2, Target * 1.05f);
        var held = governor.Scale;
        // Within the dead band between slow and keeping up, nothing moves.
        Assert.Equal(held, Run(governor, 20, Target * 1.05f));
    }

    [Fact]
    public void ARaiseThatIsTooSlowIsRetriedLaterEachTime()
    {
        // Frames are slow above 0.5 and keep up at or below it: the governor must not pump between the two.
        var governor = new RenderScaleGovernor(0.7f);
        var steps = new List<double>();
        var last = governor.Scale;
        for (var i = 0; i < 120 * 60; i++)
        {
            var frame = governor.Scale > 0.5f + 1e-3f ? 0.03f : Target;
            clock += frame;
            governor.Update(clock, frame, Target);
            if (governor.Scale > last + 1e-4f)
                steps.Add(clock);
            last = governor.Scale;
        }

        // Each failed raise doubles the wait before the next: the tries thin out.
        Assert.InRange(steps.Count, 3, 8);
        for (var i = 2; i < steps.Count; i++)
            Assert.True(steps[i] - steps[i - 1] > steps[i - 1] - steps[i - 2], $"raises at {string.Join(", ", steps)}");
    }

    [Fact]
    public void TheComponentFollowsTheToggleAndThePresetScale()
    {
        var store = ProfileStore.Current;
        SceneManager.Register("Track", _ => new SceneObject("Governor").AddComponent<Frame_Rate_Governor>());
        SceneManager.LoadScene("Track");
        var governor = SceneObject.FindFirst<Frame_Rate_Governor>()!;
        Screen.RenderScale = 0.7f;
        store.SetInt("Target FPS", 60);

        // Off at first: slow frames change nothing.
        for (var i = 0; i < 200; i++)
            governor.Tick(clock += 0.03, 0.03f);
        Assert.Equal(0.7f, Screen.RenderScale);

        store.SetInt(Frame_Rate_Governor.Key, 3);
        for (var i = 0; i < 200; i++)
            governor.Tick(clock += 0.03, 0.03f);
        Assert.True(Screen.RenderScale < 0.7f);

        // A preset applied meanwhile sets the new ceiling.
        Screen.RenderScale = 0.5f;
        for (var i = 0; i < 2000; i++)
            governor.Tick(clock += 1.0 / 120.0, 1f / 120f);
        Assert.Equal(0.5f, Screen.RenderScale);

        for (var i = 0; i < 200; i++)
            governor.Tick(clock += 0.03, 0.03f);
        Assert.True(Screen.RenderScale < 0.5f);
        store.SetInt(Frame_Rate_Governor.Key, 0);
        governor.Tick(clock += 0.03, 0.03f);
        Assert.Equal(0.5f, Screen.RenderScale);

        // Leaving the scene with the scale lowered gives the next scene the preset's scale.
        store.SetInt(Frame_Rate_Governor.Key, 3);
        for (var i = 0; i < 200; i++)
            governor.Tick(clock += 0.03, 0.03f);
        Assert.True(Screen.RenderScale < 0.5f);
        SceneObject.Destroy(governor.SceneObject);
        Host.Step();
        Assert.Equal(0.5f, Screen.RenderScale);
    }
}
