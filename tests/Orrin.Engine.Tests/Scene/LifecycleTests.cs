using System.Collections;

namespace Orrin.Engine.Tests.Scene;

public class LifecycleTests : EngineTest
{
    public LifecycleTests() : base(frameTime: 0.02f) { }

    private sealed class Recorder : SceneComponent
    {
        public readonly List<string> Calls = new();
        public int Fixed;
        protected internal override void OnCreated() => Calls.Add("created");
        protected internal override void OnEnabled() => Calls.Add("enabled");
        protected internal override void OnDisabled() => Calls.Add("disabled");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void LateUpdate() => Calls.Add("late");
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
        protected internal override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void CallsArriveInOrderAndDestroyIsDeferredButNoneAtOnce()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "created", "enabled" }, r.Calls);
        Engine.RunFrame();
        Assert.Equal(new[] { "created", "enabled", "start", "update", "late" }, r.Calls);

        var calls = r.Calls;
        EngineObject.Destroy(obj);
        Assert.True(r == null);
        Assert.True(obj == null);
        Assert.DoesNotContain("destroyed", calls);
        Engine.RunFrame();
        Assert.Equal(new[] { "disabled", "destroyed" }, calls.Skip(5));
    }

    [Fact]
    public void PhysicsStepsFollowTheFixedRate()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        var headless = (HeadlessBackend)Engine.Backend;
        Engine.RunFrames(10); // 10 × 0.02 s
        Assert.Equal(10, r.Fixed);
        headless.FrameTime = 0.05f;
        Engine.RunFrames(4); // 0.2 s more
        Assert.Equal(20, r.Fixed);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdatesAndInactiveObjectDefersCreation()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Engine.RunFrame();
        r.Enabled = false;
        Engine.RunFrame();
        Assert.Equal(1, r.Calls.Count(c => c == "update"));
        Assert.Equal("disabled", r.Calls.Last());

        var sleeping = new SceneObject("b");
        sleeping.SetActive(false);
        var s = sleeping.AddComponent<Recorder>();
        Engine.RunFrame();
        Assert.Empty(s.Calls);
        sleeping.SetActive(true);
        Assert.Equal(new[] { "created", "enabled" }, s.Calls);
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndTheFrameGoesOn()
    {
        var lines = new List<(string, string, LogKind)>();
        LogMessageHandler h = (m, st, k) => lines.Add((m, st, k));
        EngineLog.MessageReceived += h;
        try
        {
            new SceneObject("bad").AddComponent<Thrower>();
            var r = new SceneObject("good").AddComponent<Recorder>();
            Engine.RunFrame();
            Assert.Contains("update", r.Calls);
            var ex = Assert.Single(lines, l => l.Item3 == LogKind.Exception);
            Assert.Contains("boom", ex.Item1);
            Assert.Contains(nameof(Thrower), ex.Item2);
        }
        finally { EngineLog.MessageReceived -= h; }
    }

    private sealed class Thrower : SceneComponent
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void QuitReachesComponents()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        Engine.RunFrame();
        Engine.Shutdown();
        Assert.Contains("quit", r.Calls);
        Assert.Equal("destroyed", r.Calls.Last());
    }

    [Fact]
    public void ObjectsKeptAcrossScenesSurviveALoad()
    {
        Engine.Scenes.Register("one", _ => new SceneObject("in-one"));
        Engine.Scenes.Register("two", _ => new SceneObject("in-two"));
        Engine.Scenes.Load("one");
        var kept = new SceneObject("kept");
        kept.KeepAcrossScenes();
        var inOne = Engine.Objects.First(o => o.Name == "in-one");
        Engine.Scenes.Load("two");
        Engine.RunFrame();
        Assert.True(inOne == null);
        Assert.False(kept == null);
        Assert.Contains(Engine.Objects, o => o.Name == "in-two");
    }

    [Fact]
    public void FindByNameAndPath()
    {
        var root = new SceneObject("root");
        var bar = root.CreateChild("BarBg").CreateChild("Bar");
        Assert.Same(bar, root.Find("BarBg/Bar"));
        Assert.Null(root.Find("BarBg/Nope"));
        Assert.Same(bar.Transform.Parent!.SceneObject, root.Find("BarBg"));
    }

    private sealed class Linker : SceneComponent
    {
        public SceneObject? Target;
        public Linker? Peer;
        public SceneObject? Outside;
        public List<SceneObject> Many = new();
    }

    private sealed class ChildSeeker : SceneComponent
    {
        public bool SawChildComponent;
        protected internal override void OnCreated() => SawChildComponent = SceneObject.Find("child")?.GetComponent<Linker>() is not null;
    }

    [Fact]
    public void CloneRunsCreatedCallsOnlyOnceTheWholeTreeIsInPlace()
    {
        var template = new SceneObject("t");
        template.SetActive(false);
        template.AddComponent<ChildSeeker>();
        template.CreateChild("child").AddComponent<Linker>();
        template.SetActive(true);
        var clone = ObjectCloner.Instantiate(template);
        Assert.True(clone.GetComponent<ChildSeeker>()!.SawChildComponent);
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheTree()
    {
        var outside = new SceneObject("outside");
        var template = new SceneObject("t");
        var child = template.CreateChild("child");
        var a = template.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.Target = child; a.Peer = b; a.Outside = outside; a.Many.Add(child); a.Many.Add(outside);
        b.Peer = a;

        var clone = ObjectCloner.Instantiate(template);
        var ca = clone.GetComponent<Linker>()!;
        var cchild = clone.Find("child")!;
        var cb = cchild.GetComponent<Linker>()!;
        Assert.Same(cchild, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(ca, cb.Peer);
        Assert.Same(outside, ca.Outside);
        Assert.Equal(new[] { cchild, outside }, ca.Many);
        Assert.NotSame(a.Many, ca.Many);
    }
}

public class StepTaskTests : EngineTest
{
    public StepTaskTests() : base(frameTime: 0.1f) { }

    private sealed class Host : SceneComponent { }

    private static IEnumerator Steps(List<string> log)
    {
        log.Add("first");
        yield return null;
        log.Add("second");
        yield return new WaitForSeconds(0.25f);
        log.Add("after-wait");
        yield return Inner(log);
        log.Add("after-inner");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner-1");
        yield return null;
        log.Add("inner-2");
    }

    [Fact]
    public void FirstStepRunsInsideStartThenFramesTimeAndNesting()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var task = host.StartTask(Steps(log));
        Assert.Equal(new[] { "first" }, log);
        Engine.RunFrame(); // t = 0.1
        Assert.Equal("second", log.Last());
        Engine.RunFrame(); // 0.2
        Engine.RunFrame(); // 0.3
        Assert.Equal("second", log.Last());
        Engine.RunFrame(); // 0.4 ≥ 0.1 + 0.25
        Assert.Equal(new[] { "first", "second", "after-wait", "inner-1" }, log);
        Engine.RunFrame();
        Assert.Equal(new[] { "first", "second", "after-wait", "inner-1", "inner-2", "after-inner" }, log);
        Assert.True(task.IsDone);
    }

    private static IEnumerator WaitOn(StepTask other, List<string> log)
    {
        yield return other;
        log.Add("outer-resumed");
    }

    private static IEnumerator Forever(List<string> log)
    {
        while (true) { log.Add("tick"); yield return null; }
    }

    [Fact]
    public void WaitsForAnotherTaskAndStopsWithItsComponent()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var inner = host.StartTask(Inner(log));
        host.StartTask(WaitOn(inner, log));
        Engine.RunFrame(); // inner ends
        Engine.RunFrame(); // outer sees it
        Assert.Equal(new[] { "inner-1", "inner-2", "outer-resumed" }, log);

        var ticks = new List<string>();
        var other = new SceneObject("o").AddComponent<Host>();
        other.StartTask(Forever(ticks));
        Engine.RunFrames(2);
        EngineObject.Destroy(other);
        Engine.RunFrames(3);
        Assert.Equal(3, ticks.Count);
    }

    [Fact]
    public void RepeatingTimerTicksOnSchedule()
    {
        int ticks = 0;
        Engine.Timers.Repeat(() => ticks++, delay: 1, interval: 1);
        Engine.RunFrames(9); // 0.9 s
        Assert.Equal(0, ticks);
        Engine.RunFrames(21); // 3.0 s
        Assert.Equal(3, ticks);
    }
}

public class EngineRandomTests : EngineTest
{
    [Fact]
    public void SeedAndStateRestoreReplayTheSequence()
    {
        EngineRandom.InitState(42);
        var saved = EngineRandom.State;
        var first = Enumerable.Range(0, 5).Select(_ => EngineRandom.Value).ToArray();
        EngineRandom.State = saved;
        var again = Enumerable.Range(0, 5).Select(_ => EngineRandom.Value).ToArray();
        Assert.Equal(first, again);
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
        EngineRandom.InitState(42);
        Assert.Equal(first[0], EngineRandom.Value);
        for (int i = 0; i < 1000; i++) Assert.InRange(EngineRandom.Range(3, 7), 3, 6);
    }
}
