/*
 * Covers replacing the active scene, by blocking and by stepwise loads, including builds that
 * fail, and the filter in front of the URL opener. Scenes are registered as builder callbacks
 * under a name, and Marker writes creations and destructions into one shared list, which shows the
 * order across the old and the new scene. A load requested between frames takes effect at once,
 * while one requested during a frame waits for its end.
 */
using Korvessa.Engine;

namespace Korvessa.Engine.Tests.Core;

public sealed class SceneLoadTests : EngineFixture
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, because the markers of two different scenes must write into the same list for
        /// their order to be comparable.
        /// </summary>
        public static readonly List<string> Events = new();
        protected override void OnCreated() => Events.Add("created " + Name);
        protected override void OnDestroy() => Events.Add("destroyed " + Name);
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this empties the static list
    /// before the test body runs.
    /// </summary>
    public SceneLoadTests() => Marker.Events.Clear();

    /// <summary>
    /// Loads once outside a frame, where the scene is active on return, and once from an update,
    /// where the old scene stays active until the frame ends.
    /// </summary>
    [Fact]
    public void BlockingLoadDestroysTheOldSceneAndActivatesTheNewOne()
    {
        SceneManager.Register("A", s => new SceneObject("inA").AddComponent<Marker>());
        SceneManager.Register("B", s => new SceneObject("inB").AddComponent<Marker>());
        SceneManager.LoadScene("A");
        Assert.Equal("A", SceneManager.ActiveSceneName);
        Host.Run(5);
        Assert.Equal(5f / 60f, Time.TimeSinceSceneLoad, 3);

        var marker = SceneObject.FindFirst<Marker>()!;
        // An endless sequence is left running on the old scene's object, so the switch has to cope
        // with an owner that is still busy.
        marker.StartSequence(Forever());
        Host.Step();
        var loader = new SceneObject("loader").AddComponent<Loader>();
        Host.Step();
        Assert.Equal("A", loader.SceneDuringFrame);

        Assert.Equal("B", SceneManager.ActiveSceneName);
        Assert.Null(SceneObject.Find("inA"));
        Assert.NotNull(SceneObject.Find("inB"));
        Assert.Equal(new[] { "created inA", "destroyed inA", "created inB" }, Marker.Events);
        // The scene clock restarts with the switch, although frames have already run.
        Assert.Equal(0f, Time.TimeSinceSceneLoad, 3);
    }

    private sealed class Loader : Behaviour
    {
        public string? SceneDuringFrame;

        protected override void OnUpdate()
        {
            SceneManager.LoadScene("B");
            SceneDuringFrame = SceneManager.ActiveSceneName;
        }
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    /// <summary>
    /// Each host step takes one value from the builder and publishes it as progress; the old scene
    /// stays findable until the step that completes the load.
    /// </summary>
    [Fact]
    public void AsyncLoadBuildsInStepsWhileTheOldSceneRuns()
    {
        SceneManager.Register("Old", s => new SceneObject("old").AddComponent<Marker>());
        SceneManager.Register("New", Steps);
        SceneManager.LoadScene("Old");

        var op = SceneManager.LoadSceneAsync("New");
        var progress = new List<float>();
        while (!op.IsDone)
        {
            Host.Step();
            progress.Add(op.Progress);
            if (!op.IsDone)
                Assert.NotNull(SceneObject.Find("old"));
        }

        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, progress);
        Assert.Equal("New", SceneManager.ActiveSceneName);
        Assert.Equal(4, SceneManager.ActiveScene.RootCount);
        // The new objects are built while the old scene runs, yet their created callbacks come
        // only after the old scene is destroyed.
        Assert.Equal(new[] { "created old", "destroyed old", "created n0", "created n1", "created n2", "created n3" }, Marker.Events);
    }

    private static IEnumerable<float> Steps(Scene scene)
    {
        for (var i = 0; i < 4; i++)
        {
            new SceneObject("n" + i).AddComponent<Marker>();
            yield return (i + 1) / 4f;
        }
    }

    /// <summary>
    /// The step count picks where the build breaks: -1 throws when the builder is called, 0 at its
    /// first step, 2 after two finished steps. In these cases, blocking or not, the failure is
    /// reported through the operation and the log instead of reaching the caller.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    [InlineData(false, 2)]
    [InlineData(true, -1)]
    [InlineData(false, -1)]
    public void ABuildThatThrowsLeavesTheRunningSceneInPlace(bool blocking, int stepsBeforeThrow)
    {
        SceneManager.Register("Old", s => new SceneObject("old").AddComponent<Marker>());
        SceneManager.Register("Broken", s => stepsBeforeThrow < 0 ? BrokenBeforeItsSteps() : BrokenSteps(stepsBeforeThrow));
        SceneManager.Register("Good", s => new SceneObject("good").AddComponent<Marker>());
        SceneManager.LoadScene("Old");
        var old = SceneManager.ActiveScene;
        var ticks = 0;
        // The tick count later proves that the old scene's sequences survived the failed load.
        SceneObject.Find("old")!.GetComponent<Marker>()!.StartSequence(Count(() => ticks++));

        using var log = Log.Capture();
        var op = blocking ? SceneManager.LoadScene("Broken") : SceneManager.LoadSceneAsync("Broken");
        // The limit of 10 keeps an operation that never finishes from hanging the test.
        Host.RunUntil(() => op.IsDone, 10);

        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Same(old, SceneManager.ActiveScene);
        Assert.NotNull(SceneObject.Find("old"));
        Assert.Null(SceneObject.Find("half 0"));
        Assert.Null(SceneObject.Find("half eager"));
        // Half-built objects are dropped without created or destroyed callbacks, so only the old
        // marker has written anything.
        Assert.Equal(new[] { "created old" }, Marker.Events);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Broken\"") && e.Message.Contains("boom"));

        // The old scene keeps running, and a later load works as usual.
        var before = ticks;
        Host.Run(3);
        Assert.Equal(before + 3, ticks);
        SceneManager.LoadScene("Good");
        Assert.Equal("Good", SceneManager.ActiveSceneName);
        Assert.Equal(new[] { "created old", "destroyed old", "created good" }, Marker.Events);
    }

    // Not a routine: it throws when called, before handing back any steps.
    private static IEnumerable<float> BrokenBeforeItsSteps()
    {
        new SceneObject("half eager").AddComponent<Marker>();
        throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// An iterator, so its body does not run until the first step is requested. With 0 it throws at
    /// that point, before making an object.
    /// </summary>
    private static IEnumerable<float> BrokenSteps(int stepsBeforeThrow)
    {
        for (var i = 0; i < stepsBeforeThrow; i++)
        {
            new SceneObject("half " + i).AddComponent<Marker>();
            yield return (i + 1) / 10f;
        }

        throw new InvalidOperationException("boom");
    }

    private static System.Collections.IEnumerator Count(Action tick)
    {
        while (true)
        {
            // Yields before ticking, so starting the sequence does not count by itself and three
            // later frames add exactly three.
            yield return null;
            tick();
        }
    }

    /// <summary>
    /// Unlike a failing build, a name that was not registered throws straight to the caller.
    /// </summary>
    [Fact]
    public void UnknownSceneIsAProgrammingError() =>
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));

    /// <summary>
    /// A web address reaches the opener once and logs no warning. Other schemes, and text that is
    /// no absolute address, return false, log a warning and never reach the opener.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?a=1&b=$(reboot)", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    public void OnlyWebAddressesAreHandedToTheOpener(string url, bool accepted)
    {
        var handed = new List<string>();
        var systemOpener = Application.UrlOpener;
        // The opener is static, so it is swapped for a recorder here and put back in the finally
        // block, even when an assertion fails.
        Application.UrlOpener = uri =>
        {
            handed.Add(uri.AbsoluteUri);
            return true;
        };
        try
        {
            using var log = Log.Capture();
            Assert.Equal(accepted, Application.OpenUrl(url));
            // Compared through Uri because AbsoluteUri may differ from the raw text in its
            // escaping.
            if (accepted)
                Assert.Equal([new Uri(url).AbsoluteUri], handed);
            else
                Assert.Empty(handed);
            Assert.Equal(!accepted, log.Entries.Any(e => e.Level == LogLevel.Warning));
        }
        finally
        {
            Application.UrlOpener = systemOpener;
        }
    }
}
