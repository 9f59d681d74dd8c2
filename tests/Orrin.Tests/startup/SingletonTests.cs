/*
 * Exercises the two singleton bases, one backed by a scene component and one plain, on a headless
 * engine. Probe logs its Init and Dispose calls in a static list that outlives a single test, so
 * the constructor empties it before each one. The tests cover creation on first use, survival of a
 * scene load, rebuilding after destruction, and instances that belong to the engine that is
 * current.
 */
using Orrin.Engine;

namespace Orrin.Tests.Startup;

public class SingletonTests : HeadlessEngineTest
{
    private sealed class Probe : SingletonAutoMono<Probe>
    {
        public static readonly List<string> Events = new();
        public bool StoredDuringInit = true;

        public override void Init()
        {
            // The instance field is not yet set to this object while Init runs, so Init code
            // cannot rely on it. StoredDuringInit starts as true, so a false value also proves
            // that Init was called.
            StoredDuringInit = ReferenceEquals(instance, this);
            Events.Add("init");
        }

        public override void Dispose() => Events.Add("dispose");
    }

    private sealed class Plain : SingletonBase<Plain> { }

    public SingletonTests() => Probe.Events.Clear();

    [Fact]
    public void GetInstanceCreatesOneKeptObjectNamedAfterTheType()
    {
        var first = Probe.GetInstance();
        var second = Probe.GetInstance();

        Assert.Same(first, second);
        Assert.Equal(new[] { "init" }, Probe.Events);
        Assert.False(first.StoredDuringInit);
        Assert.Equal(typeof(Probe).FullName, first.SceneObject.Name);
        // The full name of a nested type joins the outer and inner names with '+'.
        Assert.Equal("Orrin.Tests.Startup.SingletonTests+Probe", first.SceneObject.Name);

        Engine.Scenes.Register("other", _ => { });
        Engine.Scenes.Load("other");
        Engine.RunFrame();
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Probe.GetInstance());
    }

    [Fact]
    public void AfterDestroySelfANewObjectOfTheSameNameIsBuilt()
    {
        var first = Probe.GetInstance();
        first.DestroySelf();
        // No frame runs after DestroySelf, so Dispose has to happen inside that call.
        Assert.Equal(new[] { "init", "dispose" }, Probe.Events);
        Assert.True(first.SceneObject.IsDestroyed);

        var second = Probe.GetInstance();
        Assert.NotSame(first, second);
        Assert.NotSame(first.SceneObject, second.SceneObject);
        Assert.Equal(first.SceneObject.Name, second.SceneObject.Name);
        Assert.False(second.StoredDuringInit);
    }

    [Fact]
    public void AHandPlacedComponentIsNeverTheInstance()
    {
        var placed = new SceneObject("placed").AddComponent<Probe>();
        var instance = Probe.GetInstance();
        Assert.NotSame(placed, instance);

        // Removing the hand-placed copy leaves the real instance registered.
        placed.DestroySelf();
        Assert.Same(instance, Probe.GetInstance());
    }

    [Fact]
    public void AnInstanceLostWithItsEngineIsRebuilt()
    {
        var first = Probe.GetInstance();
        Engine.Shutdown();
        using var next = Orrin.Engine.Engine.CreateHeadless(log: new LogSink { WriteToConsole = false });
        Assert.NotSame(first, Probe.GetInstance());
    }

    [Fact]
    public void PlainSingletonIsCreatedOnceOnFirstUsePerEngine()
    {
        var first = Plain.GetInstance();
        Assert.Same(first, Plain.GetInstance());
        // Creating an engine also makes it current, so the next GetInstance builds a second
        // object. Going back with MakeCurrent finds the first one again, which shows that
        // instances are kept per engine and not overwritten.
        using var other = Orrin.Engine.Engine.CreateHeadless(log: new LogSink { WriteToConsole = false });
        var second = Plain.GetInstance();
        Assert.NotSame(first, second);
        Engine.MakeCurrent();
        Assert.Same(first, Plain.GetInstance());
    }
}
