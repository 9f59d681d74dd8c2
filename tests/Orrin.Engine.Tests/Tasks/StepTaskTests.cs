/*
 * Checks how iterator tasks started on a component advance with frames of 0.1 s. The iterators log
 * a word between yields, so the list shows which steps a frame has run. The waits covered are for
 * a frame, for a time, for a nested iterator and for another task; the last case is a task ending
 * with its component.
 */
using System.Collections;

namespace Orrin.Engine.Tests.Tasks;

public class StepTaskTests : EngineTest
{
    public StepTaskTests() : base(frameTime: 0.1f) { }

    private sealed class Host : SceneComponent { }

    private static IEnumerator Steps(List<string> log)
    {
        log.Add("first");
        yield return null;
        log.Add("second");
        // The wait counts from the frame that reaches it: from 0.1 s it is due at 0.35 s, which
        // the frames first pass at 0.4 s.
        yield return new WaitForSeconds(0.25f);
        log.Add("after-wait");
        // The nested iterator costs no extra frame at either end: "inner-1" comes in the frame of
        // "after-wait", and "after-inner" in the frame of "inner-2".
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
        // One tick comes inside StartTask and one from each of the two frames; the three frames
        // after Destroy add none.
        Assert.Equal(3, ticks.Count);
    }
}
