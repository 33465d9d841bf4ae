/*
 * Checks when Behaviour callbacks run, how destruction is put off, how lookups treat inactive
 * objects and how a throwing callback is logged. Small recording behaviours note the calls they
 * receive; a test builds scene objects, drives frames through the fixture's Host and compares the
 * notes with an expected list. Creation, enabling and disabling report at once, while start and
 * update need a frame, so the place of Host.Run between the steps decides what a test measures.
 * Frames are counted from 0.
 */
using Korvessa.Engine;

namespace Korvessa.Engine.Tests.Core;

public sealed class LifecycleTests : EngineFixture
{
    /// <summary>
    /// Writes the name of a callback into Calls as it arrives, so one list shows both the order and
    /// the number of calls. OnUpdateAction lets a test run its own code in the middle of a frame.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public Action? OnUpdateAction;
        public bool ThrowInUpdate;

        protected override void OnCreated() => Calls.Add("created");
        protected override void OnEnable() => Calls.Add("enabled");
        protected override void OnDisable() => Calls.Add("disabled");
        protected override void OnStart() => Calls.Add("started");
        protected override void OnFixedUpdate() => Calls.Add("fixed");
        protected override void OnLateUpdate() => Calls.Add("late");
        protected override void OnDestroy() => Calls.Add("destroyed");

        protected override void OnUpdate()
        {
            // Noted before the throw and before the action, so an update that fails or spawns
            // objects still leaves its entry first.
            Calls.Add("update");
            if (ThrowInUpdate)
                throw new InvalidOperationException("boom");
            OnUpdateAction?.Invoke();
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Adding a component to an active object runs created and enabled inside AddComponent, which
    /// is why both are checked before a frame has run. Started then appears once, ahead of the
    /// first fixed step.
    /// </summary>
    [Fact]
    public void CallbacksRunInFrameOrderAndStartRunsOnceBeforeTheFirstUpdate()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "created", "enabled" }, r.Calls);

        // A fixed step as long as the host's frame of 1/60 s gives one "fixed" per frame. Another
        // length would change how many entries the exact list below needs.
        Time.FixedDeltaTime = 1f / 60f;
        Host.Run(2);

        Assert.Equal(new[] { "created", "enabled", "started", "fixed", "update", "late", "fixed", "update", "late" }, r.Calls);
    }

    /// <summary>
    /// An object spawned inside an update does not update in that same frame: it is made in the
    /// first of three frames and so shows two updates, with started before them.
    /// </summary>
    [Fact]
    public void ObjectCreatedDuringAFrameStartsBeforeItsFirstUpdate()
    {
        Recorder? spawned = null;
        var spawner = new SceneObject("spawner").AddComponent<Recorder>();
        spawner.OnUpdateAction = () =>
        {
            // The action runs in each of the spawner's updates; the null check keeps it to a
            // single spawn.
            if (spawned == null)
                spawned = new SceneObject("late").AddComponent<Recorder>();
        };

        Host.Run(3);

        Assert.NotNull(spawned);
        // Fixed and late calls are dropped because only the place of started relative to update
        // matters here.
        var calls = spawned!.Calls.Where(c => c != "fixed" && c != "late").ToArray();
        Assert.Equal(new[] { "created", "enabled", "started", "update", "update" }, calls);
    }

    /// <summary>
    /// A component added to an inactive object gets no callback until the object is switched on.
    /// Later switching repeats only disabled and enabled; created and started do not come again.
    /// </summary>
    [Fact]
    public void InactiveObjectsAreCreatedOnlyWhenFirstActivated()
    {
        var obj = new SceneObject("hidden");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        Host.Run(1);
        Assert.Empty(r.Calls);

        obj.SetActive(true);
        Host.Run(1);
        // No frame runs between these two calls and the assertion, so the last two entries show
        // that SetActive reports synchronously.
        obj.SetActive(false);
        obj.SetActive(true);

        Assert.Equal(new[] { "created", "enabled", "started", "update", "late", "disabled", "enabled" },
            r.Calls.Where(c => c != "fixed"));
    }

    [Fact]
    public void DisabledBehaviourGetsNoFrameCallbacksButWasCreated()
    {
        var obj = new SceneObject("x");
        // The object is switched off first because AddComponent on an active object would report
        // enabled before Enabled could be cleared.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Enabled = false;
        obj.SetActive(true);
        Host.Run(2);
        Assert.Equal(new[] { "created" }, r.Calls);

        // Created is already in the list from the activation, so enabling adds only enabled, and
        // started follows with the next frame.
        r.Enabled = true;
        Host.Run(1);
        Assert.Equal(new[] { "created", "enabled", "started" }, r.Calls.Take(3));
    }

    /// <summary>
    /// Destroy only marks the object: it stays alive and can be found until the frame is over, and
    /// the child goes with its parent. The recorders therefore still get their late call before
    /// disabled and destroyed.
    /// </summary>
    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTakesChildren()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        var pr = parent.AddComponent<Recorder>();
        var cr = child.AddComponent<Recorder>();
        var killer = new SceneObject("killer").AddComponent<Recorder>();
        var seenAliveAfterDestroyCall = false;
        killer.OnUpdateAction = () =>
        {
            // Acting in frame 1 alone gives the parent exactly two updates, in frames 0 and 1, out
            // of the three frames run.
            if (Time.FrameCount != 1)
                return;
            SceneObject.Destroy(parent);
            // Read right after Destroy and inside the same update, the one moment that tells
            // deferred from immediate destruction.
            seenAliveAfterDestroyCall = parent.IsAlive && SceneObject.Find("child") != null;
        };

        Host.Run(3);

        Assert.True(seenAliveAfterDestroyCall);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("child"));
        Assert.Equal(new[] { "late", "disabled", "destroyed" }, pr.Calls.TakeLast(3));
        Assert.Equal(new[] { "late", "disabled", "destroyed" }, cr.Calls.TakeLast(3));
        Assert.Equal(2, pr.Calls.Count(c => c == "update"));
    }

    /// <summary>
    /// Changes the scene from inside its own teardown: OnDisable activates another object, and
    /// OnDestroy adds a component to the object that is being destroyed.
    /// </summary>
    private sealed class Waker : Behaviour
    {
        public SceneObject? Wake;
        public readonly List<string> Calls = new();

        protected override void OnDisable()
        {
            Calls.Add("disabled");
            Wake?.SetActive(true);
        }

        protected override void OnDestroy()
        {
            Calls.Add("destroyed");
            SceneObject.AddComponent<Counter>();
        }
    }

    /// <summary>
    /// Callbacks may change the scene while the engine is walking it. No waker may be skipped or
    /// called twice, and the woken sleepers must go through their normal start.
    /// </summary>
    [Fact]
    public void CallbacksThatWakeOtherObjectsOrAddComponentsWhileATreeIsDestroyedLeaveBothWalksWhole()
    {
        // Each destroyed tree wakes a sleeping tree of its own; the wake-up walks the scene inside the destruction's walk.
        var wakers = new List<Waker>();
        var sleepers = new List<Recorder>();
        var roots = new List<SceneObject>();
        for (var t = 0; t < 2; t++)
        {
            var sleeping = new SceneObject("sleeping " + t);
            sleeping.SetActive(false);
            for (var i = 0; i < 3; i++)
            {
                var child = new SceneObject($"sleeper {t}.{i}");
                child.SetParent(sleeping);
                sleepers.Add(child.AddComponent<Recorder>());
            }

            var root = new SceneObject("root " + t);
            roots.Add(root);
            for (var i = 0; i < 3; i++)
            {
                var child = new SceneObject($"child {t}.{i}");
                child.SetParent(root);
                var waker = child.AddComponent<Waker>();
                // Only the middle child wakes the sleepers, so the nested walk begins with
                // siblings both before and after it in the outer walk. A walk that lost its place
                // would show up in the lists of those siblings.
                waker.Wake = i == 1 ? sleeping : null;
                wakers.Add(waker);
                child.AddComponent<Counter>();
            }
        }

        // One frame before the destruction lets the roots' behaviours start; the sleepers stay
        // inactive and record nothing.
        Host.Step();
        SceneObject.Destroy(roots[0]);
        SceneObject.Destroy(roots[1]);
        Host.Run(2);

        Assert.All(roots, r => Assert.True(r.IsDestroyed));
        // The exact list catches a missing call as well as a repeated one.
        Assert.All(wakers, w => Assert.Equal(new[] { "disabled", "destroyed" }, w.Calls));
        Assert.All(sleepers, r => Assert.Equal(new[] { "created", "enabled", "started" }, r.Calls.Take(3)));
        Assert.All(sleepers, r => Assert.Contains("update", r.Calls));
    }

    /// <summary>
    /// Destroying a component leaves its object and sibling components alone. Although Destroy is
    /// called before the first frame, the recorder still lives through that whole frame, while the
    /// counter goes on to the second.
    /// </summary>
    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var obj = new SceneObject("x");
        var r = obj.AddComponent<Recorder>();
        var c = obj.AddComponent<Counter>();
        SceneObject.Destroy(r);
        Host.Run(2);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Same(c, obj.GetComponent<Counter>());
        Assert.Equal(2, c.Updates);
        Assert.Equal(new[] { "created", "enabled", "started", "fixed", "update", "late", "disabled", "destroyed" }
            .Where(s => s != "fixed"), r.Calls.Where(s => s != "fixed"));
    }

    /// <summary>
    /// An exception costs only the callback that threw. The faulty behaviour is not switched off
    /// either, so three frames give three errors.
    /// </summary>
    [Fact]
    public void AnExceptionInOneBehaviourIsLoggedWithItsNamesAndOthersStillRun()
    {
        using var log = Log.Capture();
        var bad = new SceneObject("Broken Car").AddComponent<Recorder>();
        bad.ThrowInUpdate = true;
        // Added after the faulty one, so a frame broken off by the exception would leave this
        // count short.
        var good = new SceneObject("good").AddComponent<Counter>();

        Host.Run(3);

        Assert.Equal(3, good.Updates);
        var errors = log.Messages(LogLevel.Error).ToArray();
        Assert.Equal(3, errors.Length);
        Assert.Contains("Recorder", errors[0]);
        // The object's name is expected in single quotes, beside the behaviour's type name and the
        // exception's message.
        Assert.Contains("'Broken Car'", errors[0]);
        Assert.Contains("boom", errors[0]);
    }

    /// <summary>
    /// Lookups skip inactive objects unless includeInactive is passed. There are two Counters, one
    /// on the inactive object and one on the nested wheel, so FindFirst has just one valid answer.
    /// </summary>
    [Fact]
    public void LookupsFindActiveObjectsByNameTagAndType()
    {
        var car = new SceneObject("Car") { Tag = "Player" };
        var hidden = new SceneObject("Hidden") { Tag = "Racer" };
        hidden.AddComponent<Counter>();
        hidden.SetActive(false);
        var nested = new SceneObject("Wheel");
        nested.SetParent(car);
        var counter = nested.AddComponent<Counter>();

        Assert.Same(car, SceneObject.FindWithTag("Player"));
        Assert.Null(SceneObject.FindWithTag("Racer"));
        Assert.Same(nested, SceneObject.Find("Wheel"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Same(counter, SceneObject.FindFirst<Counter>());
        Assert.Equal(2, SceneObject.FindAll<Counter>(includeInactive: true).Length);
        Assert.Same(counter, car.GetComponentInChildren<Counter>());
        Assert.Null(hidden.GetComponentInChildren<Counter>());
        // The Counter sits on the object itself, so the search covers the starting object and not
        // only its children.
        Assert.NotNull(hidden.GetComponentInChildren<Counter>(includeInactive: true));
        Assert.Same(car.Transform, car.Transform.Find("Wheel")!.Parent);
    }

    /// <summary>
    /// UpdateCount rises only for types that override OnUpdate: ten counters and one idle behaviour
    /// give 10, not 11.
    /// </summary>
    [Fact]
    public void FrameUpdatesReachOnlyTypesThatOverrideThem()
    {
        for (var i = 0; i < 10; i++)
            new SceneObject("n" + i).AddComponent<Counter>();
        new SceneObject("idle").AddComponent<IdleBehaviour>();
        Host.Run(1);
        Assert.Equal(10, SceneManager.ActiveScene.UpdateCount);
    }

    private sealed class IdleBehaviour : Behaviour
    {
    }
}
