/*
 * Checks how an animation controller picks its state from integer-parameter rules and fires timed
 * events. Each test builds a state table, has Create attach it to a new object, then moves time
 * only by running frames of an eighth of a second, so expected times follow from frame counts.
 */
using Orrin.Engine;

namespace Orrin.Engine.Tests.Animation;

public class AnimationControllerTests : EngineTest
{
    public AnimationControllerTests() : base(frameTime: 0.125f) { }

    private static AnimationController Create(AnimationStateTable table)
    {
        var controller = new SceneObject("figure").AddComponent<AnimationController>();
        controller.States = table;
        return controller;
    }

    [Fact]
    public void TheIntegerParameterChoosesTheStateThroughTheTable()
    {
        // No rule names 0, the parameter's starting value, yet Idle is current at once: the first
        // state added is the starting one.
        var table = new AnimationStateTable().AddState("Idle", 1f).AddState("Walk", 0.5f)
            .When("ActionState", 1, "Idle").When("ActionState", 2, "Walk");
        var controller = Create(table);
        Assert.Equal("Idle", controller.CurrentStateName);
        Assert.Equal(0, controller.GetInteger("ActionState"));

        controller.SetInteger("ActionState", 2);
        Assert.True(controller.IsInState("Walk"));
        Assert.Equal(2, controller.GetInteger("ActionState"));
        controller.SetInteger("ActionState", 7); // no rule: stay
        Assert.True(controller.IsInState("Walk"));

        Engine.RunFrames(5); // 0.625 s of a 0.5 s loop
        Assert.Equal(1.25f, controller.NormalizedTime, 4);
        // Entering Idle starts its time at 0; the 1.25 loops gathered in Walk must not carry over.
        controller.SetInteger("ActionState", 1);
        Assert.Equal(("Idle", 0f), (controller.CurrentStateName, controller.NormalizedTime));
        Assert.Throws<ArgumentException>(() => table.When("ActionState", 3, "Run"));
    }

    [Fact]
    public void EventsFireOncePerLoopAndOnceForAStateThatDoesNotLoop()
    {
        var table = new AnimationStateTable()
            .AddState("Walk", 1f).AddEvent("Walk", 0.5f, "step")
            .AddState("Die", 0.5f, loop: false).AddEvent("Die", 1f, "fallen")
            .When("ActionState", 12, "Die");
        var controller = Create(table);
        var fired = new List<string>();
        controller.AnimationEvent += fired.Add;

        // The event sits half way through a 1 s loop, so it falls at 0.5, 1.5 and 2.5 s.
        Engine.RunFrames(24); // three seconds of walking
        Assert.Equal(new[] { "step", "step", "step" }, fired);

        fired.Clear();
        controller.SetInteger("ActionState", 12);
        // Sixteen frames are 2 s, four lengths of Die: its time runs on past 1, but the event at
        // its end must not repeat.
        Engine.RunFrames(16);
        Assert.Equal(new[] { "fallen" }, fired);
        Assert.True(controller.NormalizedTime > 1f);
    }
}
