/*
 * Checks the engine's lists of displays, colliders, updated components and live objects while
 * members are switched off, destroyed or brought back. Each test builds a scene, changes it, runs
 * frames and compares the list or the call counts with exact expectations. Destruction has two
 * stages that the tests keep apart: an object reads as gone at once, while its teardown and
 * OnDestroyed calls happen in later frames, limited by TearDownsPerFrame.
 */
using System.Numerics;

namespace Orrin.Engine.Tests.Scene;

/// <summary>Scenes of many objects: registries keep their order through removals, and a huge destruction is spread over frames.</summary>
public class LargeSceneTests : EngineTest
{
    private sealed class Counter : SceneComponent
    {
        public int Updates, Lates, Destroyed;
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => Lates++;
        protected internal override void OnDestroyed() => Destroyed++;
    }

    /// <summary>
    /// Overrides no update method, so it stands for the many components that need no call each
    /// frame, and counts its teardowns.
    /// </summary>
    private sealed class Idle : SceneComponent
    {
        public int DestroyedCalls;
        protected internal override void OnDestroyed() => DestroyedCalls++;
    }

    [Fact]
    public void DisplaysStayInOrderThroughRemovalsAndReAdditionsAndAreNeverListedTwice()
    {
        var mesh = new Mesh("m");
        var displays = Enumerable.Range(0, 10).Select(i =>
        {
            var d = new SceneObject("d" + i).AddComponent<MeshDisplay>();
            d.Mesh = mesh;
            return d;
        }).ToList();
        var world = RenderWorld.For(Engine);

        // Three ways of leaving the list: a disabled component, an inactive object and a destroyed
        // one. The remaining seven must keep their order.
        displays[3].Enabled = false;
        displays[7].SceneObject.SetActive(false);
        EngineObject.Destroy(displays[0].SceneObject);
        Engine.RunFrame();
        Assert.Equal(new[] { 1, 2, 4, 5, 6, 8, 9 }.Select(i => displays[i]), world.Displays);

        displays[3].Enabled = true;
        // Enabling what is already enabled must not add it a second time.
        displays[3].Enabled = true;
        displays[7].SceneObject.SetActive(true);
        // Returning displays go to the end in the order they came back, not to their old places.
        Assert.Equal(new[] { 1, 2, 4, 5, 6, 8, 9, 3, 7 }.Select(i => displays[i]), world.Displays.ToList());
        Assert.Equal(9, world.Displays.Count);
    }

    [Fact]
    public void ARemovedColliderIsNotHitAndTheOthersStillAre()
    {
        BoxCollider Box(float x)
        {
            var b = new SceneObject("box").AddComponent<BoxCollider>();
            b.Transform.Position = new Vector3(x, 0, 10);
            return b;
        }
        var near = Box(0);
        var far = Box(0);
        // Both boxes lie on the ray, this one behind the first, and the third stands to the side,
        // so the expected hit depends on distance alone.
        far.Transform.Position = new Vector3(0, 0, 20);
        var beside = Box(5);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Orrin.Engine.Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        EngineObject.Destroy(near.SceneObject);
        // No frame has run since the destruction, so the raycast itself must already pass over the
        // destroyed box.
        Assert.True(Orrin.Engine.Physics.Raycast(ray, out hit));
        Assert.Same(far, hit.Collider);
        Engine.RunFrame();
        Assert.Equal(new Collider[] { far, beside }, PhysicsWorld.For(Engine).Colliders);
    }

    [Fact]
    public void ComponentsWithUpdateCallsGetThemAmongManyIdleOnesAndStopWhenDisabled()
    {
        var counter = new SceneObject("counter").AddComponent<Counter>();
        var root = new SceneObject("idle");
        for (int i = 0; i < 1000; i++) root.CreateChild("i").AddComponent<Idle>();
        Engine.RunFrames(3);
        // One call per frame for three frames, unaffected by the thousand idle components.
        Assert.Equal(3, counter.Updates);
        Assert.Equal(3, counter.Lates);
        counter.Enabled = false;
        Engine.RunFrame();
        Assert.Equal(3, counter.Updates);
    }

    [Fact]
    public void ADestructionLargerThanAFramesShareIsTornDownOverTheNextFramesAndReadsAsNoneAtOnce()
    {
        int count = Orrin.Engine.Engine.TearDownsPerFrame; // objects and as many components: twice a frame's share
        var root = new SceneObject("root");
        var idle = new List<Idle>(count);
        // The root and count - 1 children make count objects, and each child carries one Idle.
        for (int i = 0; i < count - 1; i++) idle.Add(root.CreateChild("c").AddComponent<Idle>());
        int before = Engine.Objects.Count;

        EngineObject.Destroy(root);
        // The comparison with null is already true here, before any frame has done the teardown.
        Assert.All(idle.Take(10), c => Assert.True(c == null));
        Engine.RunFrame();
        int tornDown = idle.Count(c => c.DestroyedCalls == 1);
        // After one frame some of the count - 1 components are torn down but not all, which shows
        // that the work is really split.
        Assert.InRange(tornDown, 1, count - 2);
        Engine.RunFrame();
        Engine.RunFrame();
        // Exactly one call each: spreading the work must neither skip a component nor tear one
        // down twice.
        Assert.All(idle, c => Assert.Equal(1, c.DestroyedCalls));
        Assert.Equal(before - count, Engine.Objects.Count);
        Assert.DoesNotContain(Engine.Objects, o => o.IsDestroyed);
    }
}
