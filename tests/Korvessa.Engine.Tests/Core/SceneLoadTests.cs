using Korvessa.Engine;

namespace Korvessa.Engine.Tests.Core;

public sealed class SceneLoadTests : EngineFixture
{
    private sealed class Marker : Behaviour
    {
        public static readonly List<string> Events = new();
        protected override void OnCreated() => Events.Add("created " + Name);
        protected override void OnDestroy() => Events.Add("destroyed " + Name);
    }

    public SceneLoadTests() => Marker.Events.Clear();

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
        marker.StartSequence(Forever());
        Host.Step();
        var loader = new SceneObject("loader").AddComponent<Loader>();
        Host.Step();
        Assert.Equal("A", loader.SceneDuringFrame);

        Assert.Equal("B", SceneManager.ActiveSceneName);
        Assert.Null(SceneObject.Find("inA"));
        Assert.NotNull(SceneObject.Find("inB"));
        Assert.Equal(new[] { "created inA", "destroyed inA", "created inB" }, Marker.Events);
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

    [Fact]
    public void UnknownSceneIsAProgrammingError() =>
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));

    [Theory]
    [InlineData("https://example.org/page?a=1&b=$(reboot)", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    public void OnlyWebAddressesAreHandedToTheOpener(string url, bool accepted)
    {
        var handed = new List<string>();
        var systemOpener = Application.UrlOpener;
        Application.UrlOpener = uri =>
        {
            handed.Add(uri.AbsoluteUri);
            return true;
        };
        try
        {
            using var log = Log.Capture();
            Assert.Equal(accepted, Application.OpenUrl(url));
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
