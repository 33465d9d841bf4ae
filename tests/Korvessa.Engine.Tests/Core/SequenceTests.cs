using System.Collections;
using Korvessa.Engine;

namespace Korvessa.Engine.Tests.Core;

public sealed class SequenceTests : EngineFixture
{
    private sealed class Owner : Behaviour
    {
    }

    private static IEnumerator Mark(List<string> log, string label, Wait wait)
    {
        log.Add(label + " start");
        yield return wait;
        log.Add(label + " end");
    }

    [Theory]
    [InlineData(1f, 0.5f, false, 0.5f)]
    [InlineData(0.5f, 0.5f, false, 1.0f)]
    [InlineData(0.5f, 0.5f, true, 0.5f)]
    [InlineData(2f, 1f, false, 0.5f)]
    public void WaitsFollowScaledOrRealTime(float timeScale, float seconds, bool realTime, float expectedRealSeconds)
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        Time.TimeScale = timeScale;
        var done = -1.0;
        IEnumerator Routine()
        {
            yield return realTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
            done = Time.RealTimeSinceStartup;
        }

        owner.StartSequence(Routine());
        Host.Run(120);

        Assert.InRange(done, expectedRealSeconds - 0.001, expectedRealSeconds + 1 / 60.0 + 0.001);
    }

    [Fact]
    public void AtTimeScaleZeroGameWaitsFreezeRealWaitsGoOnAndNoFixedStepsRun()
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        var steps = 0;
        var counter = owner.SceneObject.AddComponent<FixedCounter>();
        var log = new List<string>();
        Host.Run(1);
        steps = counter.Steps;
        Time.TimeScale = 0f;
        owner.StartSequence(Mark(log, "game", Wait.Seconds(0.1f)));
        owner.StartSequence(Mark(log, "real", Wait.RealSeconds(0.1f)));
        Host.Run(60);

        Assert.Equal(new[] { "game start", "real start", "real end" }, log);
        Assert.Equal(steps, counter.Steps);
        Time.TimeScale = 1f;
        Host.Run(10);
        Assert.Contains("game end", log);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void OnFixedUpdate() => Steps++;
    }

    [Fact]
    public void NextFrameEndOfFrameAndNestedRoutinesResumeInOrder()
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner " + Time.FrameCount);
            yield return null;
            log.Add("inner done " + Time.FrameCount);
        }

        IEnumerator Outer()
        {
            log.Add("outer " + Time.FrameCount);
            yield return Wait.EndOfFrame;
            log.Add("end of frame " + Time.FrameCount);
            yield return Inner();
            log.Add("outer done " + Time.FrameCount);
        }

        owner.StartSequence(Outer());
        Host.Run(3);

        Assert.Equal(new[] { "outer 0", "end of frame 0", "inner 0", "inner done 1", "outer done 1" }, log);
    }

    [Fact]
    public void SequenceEndsWithItsOwnerButNotWhenTheOwnerIsMerelyDisabled()
    {
        var obj = new SceneObject("o");
        var owner = obj.AddComponent<Owner>();
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var s = owner.StartSequence(Tick());
        Host.Run(3);
        owner.Enabled = false;
        Host.Run(3);
        Assert.True(s.IsRunning);
        Assert.Equal(6, ticks);

        obj.SetActive(false);
        Host.Run(3);
        Assert.False(s.IsRunning);
        Assert.Equal(6, ticks);

        obj.SetActive(true);
        var again = owner.StartSequence(Tick());
        SceneObject.Destroy(obj);
        Host.Run(3);
        Assert.False(again.IsRunning);
        Assert.Equal(7, ticks);
    }

    [Fact]
    public void StoppingAHandleEndsTheRoutineAndRunsItsFinallyBlock()
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        var cleaned = false;
        IEnumerator Routine()
        {
            try
            {
                yield return Wait.Seconds(10f);
            }
            finally
            {
                cleaned = true;
            }
        }

        var s = owner.StartSequence(Routine());
        Host.Run(2);
        owner.StopSequence(s);
        Assert.False(s.IsRunning);
        Assert.True(cleaned);
    }
}
