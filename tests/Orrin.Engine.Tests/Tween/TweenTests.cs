/*
 * Tests tweens by running real engine frames of a fixed 0.25 seconds and comparing values after
 * each one. A tween made through a DO method registers with the engine's Tweens manager, moves
 * from the next frame on, and leaves the manager once it completes or is killed. Sequences own
 * their parts and play them on one timeline. The tests also cover easing curves, delays, loops,
 * time scale, refused settings and callbacks that throw.
 */
using System.Numerics;
using Orrin.Engine.UI;

namespace Orrin.Engine.Tests.Tween;

public class TweenTests : EngineTest
{
    // Quarter-second frames land on exact fractions.
    public TweenTests() : base(frameTime: 0.25f) { }

    private static Transform Thing(string name = "thing") => new SceneObject(name).Transform;

    [Fact]
    public void AMovePlaysFromTheNextFrameToItsEndAndCompletesOnce()
    {
        var t = Thing();
        int completed = 0;
        // Four units in one second at 0.25 seconds a frame give one unit per frame. The two frames
        // after the end show that the value stays and the callback does not run again.
        var tween = t.DOMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Assert.Equal(Vector3.Zero, t.Position);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Engine.RunFrame();
            seen.Add(t.Position.X);
        }
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 4f, 4f }, seen);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweens.For(Engine).Count);
    }

    [Fact]
    public void LiveCountHoldsEverySequencePartAndFallsToNothingWhenAllEnd()
    {
        var t = Thing();
        var manager = Tweens.For(Engine);
        // Built with the constructor and then appended, so this sequence becomes a part of the
        // outer one and is not counted on its own.
        var inner = new Sequence().Append(t.DOScale(2f, 0.25f)).Append(t.DOScale(1f, 0.25f));
        var outer = Tweens.Sequence().Append(t.DOMove(Vector3.One, 0.5f)).Append(inner);
        outer.AppendCallback(() => { });
        var killed = Tweens.Sequence().Append(t.DOMove(Vector3.Zero, 5f));
        t.DOMove(new Vector3(2, 0, 0), 0.25f);
        // outer + its move, inner and inner's two parts, the callback; killed + its move; the lone move.
        Assert.Equal(9, manager.LiveCount);
        // Count holds only what stands alone: outer, killed and the lone move. LiveCount also
        // includes everything inside them.
        Assert.Equal(3, manager.Count);
        killed.Kill();
        // The outer sequence lasts one second, 0.5 for the move and 0.5 for the inner one, so four
        // frames would do; eight leave room. The five-second move never ends by itself, so its
        // parts can only go through the Kill above.
        for (int i = 0; i < 8; i++) Engine.RunFrame();
        Assert.True(outer.IsComplete);
        Assert.Equal(0, manager.Count);
        Assert.Equal(0, manager.LiveCount);
    }

    /// <summary>Makes a tween during its update: the tween waits for the next frame.</summary>
    private sealed class MakesTweenInUpdate : SceneComponent
    {
        public bool Made;
        protected internal override void Update()
        {
            // Without this guard each frame would start another tween and the expected scale would
            // no longer hold.
            if (Made) return;
            Made = true;
            Transform.DOScale(3f, 0.5f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void ATweenMadeDuringAFrameStartsMovingTheFrameAfter()
    {
        var maker = new SceneObject("maker").AddComponent<MakesTweenInUpdate>();
        Engine.RunFrame();   // start, then the update makes the tween
        Assert.True(maker.Made);
        // The tween exists but has not moved, so the frame that made it did not advance it.
        Assert.Equal(Vector3.One, maker.Transform.LocalScale);
        Engine.RunFrame();
        // One frame is half of the 0.5 seconds, so the scale is halfway from 1 to 3.
        Assert.Equal(new Vector3(2f), maker.Transform.LocalScale);
    }

    [Fact]
    public void DelayAndBackAndForthLoopsFollowTheTimeline()
    {
        var t = Thing();
        t.LocalScale = new Vector3(1f);
        // The delay takes two frames and each loop two more, changing the scale by 1 a frame. The
        // delay applies once: the second loop turns back at 3 without waiting again.
        t.DOScale(3f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo);
        var seen = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            Engine.RunFrame();
            seen.Add(t.LocalScale.X);
        }
        // delay, delay ends (start), half, loop 2 begins at the far end, half back, home, stays.
        Assert.Equal(new[] { 1f, 1f, 2f, 3f, 2f, 1f, 1f }, seen);
    }

    [Fact]
    public void EndlessRestartingLoopsKeepGoingUntilKilled()
    {
        var t = Thing();
        // A loop count of -1 means without end, so this tween leaves the manager only when killed.
        var tween = t.DOLocalMove(new Vector3(0, 2, 0), 0.5f).SetEase(Ease.Linear).SetLoops(-1);
        Engine.RunFrames(9);   // 2.25 s: a quarter into the fifth loop
        Assert.Equal(1f, t.LocalPosition.Y, 4);
        Assert.True(tween.IsPlaying);
        // Kill by target returns how many tweens it ended. The value stays where it was, at 1, as
        // no completion was asked for.
        Assert.Equal(1, Tweens.For(Engine).Kill(t));
        Engine.RunFrame();
        Assert.Equal(1f, t.LocalPosition.Y, 4);
        Assert.Equal(0, Tweens.For(Engine).Count);
    }

    /// <summary>
    /// The middle values follow from the curves: InQuad gives 0.5 squared, 0.25, and OutCubic gives
    /// 1 minus 0.5 cubed, 0.875. The ends are compared exactly, the middle to four decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void EachCurveStartsAt0EndsAt1AndPassesItsMidpoint(Ease ease, float middle)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(middle, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void EveryCurveIsFiniteAndTheOvershootingOnesOvershoot()
    {
        // Walking the enum brings a newly added curve under this test without a change here.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Repeated addition of 0.01 may not land exactly on 1, so the end is checked
            // separately above.
            for (float t = 0f; t <= 1f; t += 0.01f) Assert.True(float.IsFinite(Easing.Evaluate(ease, t)), $"{ease} at {t}");
        }
        // Back and elastic curves leave the range from 0 to 1 on purpose, so code that uses an
        // eased value must not assume it stays inside.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    [Fact]
    public void ASequenceRunsItsPartsInOrderWithJoinsIntervalsAndCallbacksEachLoop()
    {
        var a = Thing("a");
        var b = Thing("b");
        var log = new List<string>();
        // On the timeline a moves from 0 to 0.5 and b, joined to it, from 0 to 0.25. The interval
        // runs to 0.75, where the callback fires, and the last move ends at 1.25. Join starts with
        // the part before it and adds no length here, as it is the shorter one.
        var seq = Tweens.Sequence()
            .Append(a.DOMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(b.DOMove(new Vector3(0, 2, 0), 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("call"))
            .Append(a.DOMove(new Vector3(1, 0, 4), 0.5f).SetEase(Ease.Linear));
        seq.SetLoops(2).OnComplete(() => log.Add("done"));
        // Duration is the length of one loop, not of both.
        Assert.Equal(1.25f, seq.Duration);
        Assert.Equal(1, Tweens.For(Engine).Count);   // parts are the sequence's

        Engine.RunFrame();                            // 0.25
        Assert.Equal(new Vector3(0.5f, 0, 0), a.Position);
        Assert.Equal(new Vector3(0, 2, 0), b.Position);
        Engine.RunFrames(2);                          // 0.75: after the interval, the callback
        Assert.Equal(new[] { "a", "call" }, log);
        Assert.Equal(new Vector3(1, 0, 0), a.Position);
        Engine.RunFrames(2);                          // 1.25: first loop over, back to the start
        Engine.RunFrames(5);                          // 2.5: second loop over
        // A part's OnComplete and the callback run in every loop, but the sequence's own
        // OnComplete only after the last.
        Assert.Equal(new[] { "a", "call", "a", "call", "done" }, log);
        Assert.Equal(new Vector3(1, 0, 4), a.Position);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void DestroyingTheObjectKillsItsTweenWithoutCompletion()
    {
        var t = Thing();
        string? end = null;
        // Both callbacks write the same variable, so a completion reported after the kill would
        // overwrite "killed" and be noticed.
        var tween = t.DOMove(new Vector3(8, 0, 0), 1f).OnComplete(() => end = "completed").OnKill(() => end = "killed");
        Engine.RunFrame();
        EngineObject.Destroy(t.SceneObject);
        Engine.RunFrames(5);
        Assert.True(tween.IsKilled);
        Assert.Equal("killed", end);
        Assert.Equal(0, Tweens.For(Engine).Count);
    }

    [Fact]
    public void KillingWithCompletionJumpsToTheEndAndTheObjectKillReachesItsComponents()
    {
        var t = Thing();
        var display = t.SceneObject.AddComponent<MeshDisplay>();
        bool completed = false;
        t.DOMove(new Vector3(8, 0, 0), 1f).OnComplete(() => completed = true);
        display.DOFade(0f, 1f);
        Engine.RunFrame();
        Assert.True(Tweens.IsTweening(t.SceneObject));
        // The move belongs to the transform and the fade to the display, so a count of 2 shows
        // that the kill covers the object's components. With complete set, both jump to their end
        // values and OnComplete runs.
        Assert.Equal(2, t.SceneObject.DOKill(complete: true));
        Assert.True(completed);
        Assert.Equal(new Vector3(8, 0, 0), t.Position);
        Assert.Equal(0f, display.Color.A);
        Assert.False(Tweens.IsTweening(t.SceneObject));
    }

    [Fact]
    public void RotationColourAndWidgetsTweenAndTimeScaleIsHonouredUnlessIgnored()
    {
        var t = Thing();
        t.DORotate(new Vector3(0, 90, 0), 1f).SetEase(Ease.Linear);
        var display = t.SceneObject.AddComponent<MeshDisplay>();
        display.DOColor(new Color(0, 0, 1, 1), 1f).SetEase(Ease.Linear);
        var widget = new SceneObject("widget").AddComponent<UIImage>();
        widget.Rect.DOAnchorPos(new Vector2(100, -40), 1f).SetEase(Ease.Linear);
        widget.DOFade(0.5f, 1f).SetEase(Ease.Linear);
        widget.Rect.DOSizeDelta(new Vector2(300, 100), 1f).SetEase(Ease.Linear);
        // Two frames are half of each one-second tween, so every value below is the midpoint
        // between start and target: the width, for example, goes from 100 towards 300 and stands
        // at 200.
        Engine.RunFrames(2);
        Assert.Equal(45f, t.EulerAngles.Y, 2);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 1f), display.Color);
        Assert.Equal(new Vector2(50, -20), widget.Rect.AnchoredPosition);
        Assert.Equal(0.75f, widget.Color.A, 4);
        Assert.Equal(new Vector2(200, 100), widget.Rect.SizeDelta);

        float value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear);
        float real = 0f;
        Tweens.To(() => real, v => real = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        // From here scaled time stands still. Only the tween that ignores the scale advances, by
        // two frames of 0.25 seconds, which is half of 10.
        Engine.Time.TimeScale = 0f;
        Engine.RunFrames(2);
        Assert.Equal(0f, value);
        Assert.Equal(5f, real, 4);
    }

    [Fact]
    public void BadSettingsAreRefusedWithAReason()
    {
        var t = Thing();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOMove(Vector3.One, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOMove(Vector3.One, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOMove(Vector3.One, 1f).SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOMove(Vector3.One, 1f).SetDelay(-1f));
        var forever = t.DOMove(Vector3.One, 1f).SetLoops(-1);
        var seq = Tweens.Sequence();
        // A part without an end would keep whatever follows it from ever starting, so the sequence
        // refuses it when it is appended.
        var e = Assert.Throws<InvalidOperationException>(() => seq.Append(forever));
        Assert.Contains("for ever", e.Message);
        var part = t.DOScale(2f, 1f);
        seq.Append(part);
        // A tween belongs to one sequence at most, and once appended its timing is fixed: the
        // delay on the next line is refused too.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(part));
        Assert.Throws<InvalidOperationException>(() => part.SetDelay(1f));
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheFrameGoesOn()
    {
        var t = Thing();
        // The duration is a single frame, so the callback throws during the first RunFrame.
        t.DOMove(Vector3.One, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        var other = Thing("other");
        other.DOMove(new Vector3(2, 0, 0), 0.25f);
        Engine.RunFrame();
        // This tween was made after the failing one and must still reach its end in the same
        // frame, so the exception may not stop the manager's pass.
        Assert.Equal(new Vector3(2, 0, 0), other.Position);
        Assert.Contains(LogLines(LogKind.Exception), l => l.Contains("boom"));
    }
}
