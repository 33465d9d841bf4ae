/*
 * Tests sequences: iterator routines started on a behaviour that pause by yielding waits, null or
 * another routine. The tests record clock readings, frame numbers or log entries from inside the
 * routines and compare them after driving the host. Timing checks allow one frame of lateness,
 * because a wait can only be seen to end when a frame runs. The rest covers how a sequence ends:
 * by its owner, by a stop, or by yielding an invalid value.
 */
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

    /// <summary>
    /// Game seconds are divided by the time scale to get real ones: 0.5 s at scale 0.5 takes 1 s,
    /// and 1 s at scale 2 takes 0.5 s. Real waits ignore the scale.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, false, 0.5f)]
    [InlineData(0.5f, 0.5f, false, 1.0f)]
    [InlineData(0.5f, 0.5f, true, 0.5f)]
    [InlineData(2f, 1f, false, 0.5f)]
    public void WaitsFollowScaledOrRealTime(float timeScale, float seconds, bool realTime, float expectedRealSeconds)
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        Time.TimeScale = timeScale;
        // Starts below zero so that a routine that never resumes fails the range check.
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
        // The baseline is taken after one normal frame, so any fixed step run at scale 0 would
        // show as a difference.
        steps = counter.Steps;
        Time.TimeScale = 0f;
        owner.StartSequence(Mark(log, "game", Wait.Seconds(0.1f)));
        owner.StartSequence(Mark(log, "real", Wait.RealSeconds(0.1f)));
        // 60 frames make 1 s of real time, well past the real wait of 0.1 s, while the game wait
        // has made no progress.
        Host.Run(60);

        Assert.Equal(new[] { "game start", "real start", "real end" }, log);
        Assert.Equal(steps, counter.Steps);
        Time.TimeScale = 1f;
        // Ten frames are about 0.17 s, enough for the frozen game wait to run its full 0.1 s.
        Host.Run(10);
        Assert.Contains("game end", log);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void OnFixedUpdate() => Steps++;
    }

    /// <summary>
    /// The end-of-frame wait resumes in the same frame, and a nested routine starts at once. Only
    /// the inner null costs a frame, and the outer routine goes on in the frame in which the inner
    /// one finishes.
    /// </summary>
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

    /// <summary>
    /// Disabling the behaviour leaves its sequence running, but deactivating or destroying the
    /// object ends it.
    /// </summary>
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
        // One tick per frame: three while enabled and three while disabled.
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
        // The second sequence gets in a single tick, because its owner is destroyed at the end of
        // the first of these frames.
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
        // The routine must have entered its try block first; disposing an iterator that has not
        // started would skip the finally.
        Host.Run(2);
        owner.StopSequence(s);
        Assert.False(s.IsRunning);
        Assert.True(cleaned);
    }

    /// <summary>
    /// The flag says whether the value is yielded by the routine itself or by one nested inside it.
    /// </summary>
    public static TheoryData<object, bool> NotWaits => new()
    {
        { 1, false },
        { 0.5f, false },
        { "soon", false },
        { new object(), false },
        { 2, true },
    };

    /// <summary>
    /// The sequence must stop without resuming past the bad value, in either routine, and still run
    /// the outer finally block. Exactly one error is logged, naming the owner, its object and the
    /// type of the value, such as Int32 for 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotWaits))]
    public void YieldingSomethingThatIsNotAWaitIsAnErrorNamingTheOwnerAndStopsTheSequence(object value, bool nested)
    {
        var owner = new SceneObject("Gearbox").AddComponent<Owner>();
        var reached = false;
        var cleaned = false;
        IEnumerator Inner()
        {
            yield return value;
            reached = true;
        }

        IEnumerator Routine()
        {
            try
            {
                yield return null;
                if (nested)
                    yield return Inner();
                else
                    yield return value;
                reached = true;
            }
            finally
            {
                cleaned = true;
            }
        }

        using var log = Log.Capture();
        var s = owner.StartSequence(Routine());
        Host.Run(5);

        Assert.False(s.IsRunning);
        Assert.False(reached);
        Assert.True(cleaned);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Owner on 'Gearbox'", error.Message);
        Assert.Contains(value.GetType().Name, error.Message);
    }

    /// <summary>
    /// A sequence keeps one Wait object and sets it anew for each pause. Mixed game and real waits
    /// show that an earlier duration or clock does not leak into the next pause.
    /// </summary>
    [Fact]
    public void ASequenceReusesItsOwnSecondsWaitAndEveryWaitLastsWhatItAskedFor()
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        Time.TimeScale = 0.5f;
        var waits = new Dictionary<string, List<Wait>>();
        var ends = new Dictionary<string, List<double>>();
        IEnumerator Routine(string name, (float Seconds, bool Real)[] steps)
        {
            waits[name] = new List<Wait>();
            ends[name] = new List<double>();
            foreach (var (seconds, real) in steps)
            {
                var wait = real ? owner.WaitRealSeconds(seconds) : owner.WaitSeconds(seconds);
                waits[name].Add(wait);
                yield return wait;
                ends[name].Add(Time.RealTimeSinceStartup);
            }
        }

        // Two sequences of one owner each keep a wait of their own, switching between game and real seconds.
        owner.StartSequence(Routine("a", new[] { (0.5f, true), (0.5f, false), (0.25f, true) }));
        owner.StartSequence(Routine("b", new[] { (0.1f, false), (0.1f, false), (0.2f, true), (0.1f, false) }));
        Host.Run(180);

        // At scale 0.5 game waits take twice as long: sequence a ends at 0.5, then 0.5 + 1.0 =
        // 1.5, then 1.5 + 0.25 = 1.75. Sequence b adds 0.2 four times, its third wait being real
        // seconds.
        AssertEnds(new[] { 0.5, 1.5, 1.75 }, ends["a"]);
        AssertEnds(new[] { 0.2, 0.4, 0.6, 0.8 }, ends["b"]);
        Assert.All(waits["a"], w => Assert.Same(waits["a"][0], w));
        Assert.All(waits["b"], w => Assert.Same(waits["b"][0], w));
        Assert.NotSame(waits["a"][0], waits["b"][0]);

        // Outside a sequence every call is a wait of its own, so one kept for later stays as it was.
        Assert.NotSame(owner.WaitSeconds(1f), owner.WaitSeconds(1f));
    }

    private static void AssertEnds(double[] expected, List<double> actual)
    {
        // The count is checked first, so a sequence that did not finish fails here and not on an
        // index.
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(actual[i], expected[i] - 0.001, expected[i] + 1 / 60.0 + 0.001);
    }
}
