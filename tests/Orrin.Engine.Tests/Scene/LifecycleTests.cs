/*
 * Runs scene components through whole frames on a headless engine at 0.02 s a frame and checks
 * which lifecycle calls reach them, in what order and in which frame. Recorder does most of the
 * observing: it logs its calls as strings, and a test compares that list before and after
 * RunFrame. Small components such as Spawner and Thrower each provoke one situation. The last
 * tests cover scene loads, path lookup and cloning, where object identity matters more than the
 * call log.
 */
using System.Collections;

namespace Orrin.Engine.Tests.Scene;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// One frame is one physics step at this length, so ten frames give ten steps in the physics
    /// test.
    /// </summary>
    public LifecycleTests() : base(frameTime: 0.02f) { }

    private sealed class Recorder : SceneComponent
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Counted apart from Calls because a frame may hold no physics step or several, which
        /// would make the exact list comparisons depend on the frame time.
        /// </summary>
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

        // The list is held directly so the log can still be read once r compares equal to null.
        var calls = r.Calls;
        EngineObject.Destroy(obj);
        Assert.True(r == null);
        Assert.True(obj == null);
        // Destroy makes the references equal null at once, but the teardown calls wait for the
        // next frame.
        Assert.DoesNotContain("destroyed", calls);
        Engine.RunFrame();
        // Skipping the five calls already checked leaves what the second frame added: teardown
        // only, with no further update.
        Assert.Equal(new[] { "disabled", "destroyed" }, calls.Skip(5));
    }

    [Fact]
    public void PhysicsStepsFollowTheFixedRate()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        var headless = (HeadlessBackend)Engine.Backend;
        Engine.RunFrames(10); // 10 × 0.02 s
        Assert.Equal(10, r.Fixed);
        // Each frame now holds 2.5 steps, so four frames add ten only if the unused half step is
        // carried over. Dropping it would add eight.
        headless.FrameTime = 0.05f;
        Engine.RunFrames(4); // 0.2 s more
        Assert.Equal(20, r.Fixed);
    }

    /// <summary>
    /// Each total is a whole number of 0.02 s steps, such as 60 × 1/60 s = 1 s = 50 steps or 8 ×
    /// 0.0025 s = 0.02 s = 1 step. Summed floats can land just below that boundary, where a bare
    /// comparison would lose the last step.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.004f, 5, 1)]
    [InlineData(0.004f, 500, 100)]
    [InlineData(0.01f, 6, 3)]
    [InlineData(0.0025f, 8, 1)]
    public void FloatErrorNeverLosesAPhysicsStep(float frameTime, int frames, int steps)
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        ((HeadlessBackend)Engine.Backend).FrameTime = frameTime;
        Engine.RunFrame(); // the start call; this frame's time counts too
        Engine.RunFrames(frames - 1);
        Assert.Equal(steps, r.Fixed);
    }

    private sealed class Spawner : SceneComponent
    {
        public Recorder? Spawned;
        /// <summary>
        /// Creates the child in the middle of the update phase, and the null check keeps later
        /// frames from replacing the recorder under test.
        /// </summary>
        protected internal override void Update() => Spawned ??= SceneObject.CreateChild("late").AddComponent<Recorder>();
    }

    [Fact]
    public void AComponentAddedDuringTheUpdatePhaseGetsNoLatePhaseCallBeforeItsStart()
    {
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        Engine.RunFrame();
        var late = spawner.Spawned!;
        // The late phase of this frame still lay ahead when the recorder was added, so a missing
        // guard would show here as "late" without "start".
        Assert.Equal(new[] { "created", "enabled" }, late.Calls);
        Engine.RunFrame();
        Assert.Equal(new[] { "created", "enabled", "start", "update", "late" }, late.Calls);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdatesAndInactiveObjectDefersCreation()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Engine.RunFrame();
        r.Enabled = false;
        Engine.RunFrame();
        // The one update is from the frame before the component was disabled.
        Assert.Equal(1, r.Calls.Count(c => c == "update"));
        Assert.Equal("disabled", r.Calls.Last());

        var sleeping = new SceneObject("b");
        // The object has to be inactive before the component is added, since on an active object
        // the created call comes inside AddComponent.
        sleeping.SetActive(false);
        var s = sleeping.AddComponent<Recorder>();
        Engine.RunFrame();
        Assert.Empty(s.Calls);
        // Activation delivers both held-back calls itself, with no frame in between.
        sleeping.SetActive(true);
        Assert.Equal(new[] { "created", "enabled" }, s.Calls);
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndTheFrameGoesOn()
    {
        var lines = new List<(string, string, LogKind)>();
        LogMessageHandler h = (m, st, k) => lines.Add((m, st, k));
        // The event is static and outlives the test, so the handler must come off in the finally
        // block even when an assertion fails.
        EngineLog.MessageReceived += h;
        try
        {
            new SceneObject("bad").AddComponent<Thrower>();
            var r = new SceneObject("good").AddComponent<Recorder>();
            Engine.RunFrame();
            Assert.Contains("update", r.Calls);
            var ex = Assert.Single(lines, l => l.Item3 == LogKind.Exception);
            Assert.Contains("boom", ex.Item1);
            // The second logged string has to name the throwing type, so that a log line can be
            // traced to its component.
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
        // Shutdown delivers quit and then destroyed by itself; no frame is run after it.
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
        // "in-one" is the contrast: it lives in the same scene without this call and is gone after
        // the next load.
        kept.KeepAcrossScenes();
        // No frame has run since Load, so a scene's objects must exist by the time Load returns.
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
        // The path starts below the object it is called on, so "root" itself is not part of it.
        Assert.Same(bar, root.Find("BarBg/Bar"));
        Assert.Null(root.Find("BarBg/Nope"));
        Assert.Same(bar.Transform.Parent!.SceneObject, root.Find("BarBg"));
    }

    /// <summary>
    /// Its fields hold the kinds of reference a clone has to sort out: to an object, to a
    /// component, to something outside the tree, and a list that mixes inside and outside.
    /// </summary>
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
        /// <summary>
        /// Records whether the child and its component could already be reached at the moment of
        /// the created call, which is too early if children are copied after their parent is
        /// started.
        /// </summary>
        protected internal override void OnCreated() => SawChildComponent = SceneObject.Find("child")?.GetComponent<Linker>() is not null;
    }

    [Fact]
    public void CloneRunsCreatedCallsOnlyOnceTheWholeTreeIsInPlace()
    {
        var template = new SceneObject("t");
        // Keeps the template's own created call back until its child exists. It is active again
        // before cloning, so the clone's created call comes inside Instantiate and can be checked
        // without a frame.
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
        // The two components point at each other, so both copies must exist before either
        // reference can be remapped.
        b.Peer = a;

        var clone = ObjectCloner.Instantiate(template);
        var ca = clone.GetComponent<Linker>()!;
        var cchild = clone.Find("child")!;
        var cb = cchild.GetComponent<Linker>()!;
        Assert.Same(cchild, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(ca, cb.Peer);
        // Nothing in the copied tree stands for this object, so the clone keeps pointing at the
        // same one.
        Assert.Same(outside, ca.Outside);
        Assert.Equal(new[] { cchild, outside }, ca.Many);
        // A shared list would let a change to the clone reach the template.
        Assert.NotSame(a.Many, ca.Many);
    }
}
