/*
 * Checks how the standard widgets answer the pointer. The tests make a widget with the factory,
 * place it in pixels, subscribe to its event and then use the press, move and release helpers,
 * comparing the events received with the widget's state. Coordinates are chosen against the placed
 * rects, so moving a widget means working out its click points again.
 */
using Orrin.Engine.UI;

namespace Orrin.Engine.Tests.UI;

public class WidgetInputTests : UiTest
{
    [Fact]
    public void ButtonClicksOnlyWhenPressedAndReleasedOverIt()
    {
        var button = UiFactory.Button(Canvas.SceneObject, "Ok", "OK");
        Place(button, 100, 100, 200, 80);
        int clicks = 0;
        button.Clicked += () => clicks++;

        Click(150, 140); // over the label: the text is no raycast target, the click reaches the button
        Assert.Equal(1, clicks);

        Press(150, 140);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.NotEqual(Color.White, button.TargetGraphic!.DrawColor);
        // Letting go outside cancels the click. The state returns to Normal, not Highlighted,
        // because the pointer is no longer over the button.
        Release(500, 500);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Normal, button.State);

        Press(500, 500); // pressed elsewhere, released over the button
        Release(150, 140);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Click(150, 140);
        Assert.Equal(1, clicks);
        Assert.True(Engine.Input.PointerOverUI); // a disabled button still blocks the scene below
        Assert.Equal(SelectionState.Disabled, button.State);
    }

    [Fact]
    public void ButtonBehindAnotherGraphicGetsNothing()
    {
        var button = UiFactory.Button(Canvas.SceneObject, "Ok", "OK");
        Place(button, 100, 100, 200, 80);
        int clicks = 0;
        button.Clicked += () => clicks++;
        // The cover is a later sibling, so it lies on top of the button. It reaches x = 160 while
        // the button spans 100 to 300, so x = 120 is covered and x = 250 is free.
        Box(Canvas.SceneObject, "Cover", 0, 0, 160, 400);
        Click(120, 140);
        Assert.Equal(0, clicks);
        Click(250, 140);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ExceptionInAClickHandlerIsLoggedAndTheFrameGoesOn()
    {
        var button = UiFactory.Button(Canvas.SceneObject, "Ok", "OK");
        Place(button, 0, 0, 100, 100);
        button.Clicked += () => throw new InvalidOperationException("boom");
        var lines = new List<LogKind>();
        // The handler is kept in a variable so that the same delegate can be removed again. The
        // finally block does this even when the click throws, or the subscription would outlive
        // the test.
        LogMessageHandler h = (_, _, kind) => lines.Add(kind);
        EngineLog.MessageReceived += h;
        try { Click(50, 50); }
        finally { EngineLog.MessageReceived -= h; }
        Assert.Contains(LogKind.Exception, lines);
        // The pointer still rests on the button, so Highlighted shows that the state was updated
        // despite the exception.
        Assert.Equal(SelectionState.Highlighted, button.State);
    }

    [Fact]
    public void SliderFollowsPressAndDragWithinItsRange()
    {
        var slider = UiFactory.Slider(Canvas.SceneObject, "Volume", min: 0, max: 10, wholeNumbers: true);
        Place(slider, 100, 100, 400, 40);
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        // The track runs from x = 100 to 500, so x = 200 is a quarter of the way. The half is
        // rounded up here, and again at x = 400, where 7.5 becomes 8.
        Press(200, 120);       // 25 % -> 2.5 rounds to 3
        Pending.PointerPosition = new(400, 150); // 75 %, below the slider: dragging keeps going
        Engine.RunFrame();
        Pending.PointerPosition = new(900, 150); // past the end clamps
        Engine.RunFrame();
        Release(900, 150);
        // Three values for four frames: releasing where the value is already 10 raises no further
        // event.
        Assert.Equal(new[] { 3f, 8f, 10f }, values);
        // Lays out the fill again before its rect is read. At the maximum it covers the whole
        // slider.
        Engine.RunFrame();
        Assert.Equal(new ScreenRect(100, 100, 400, 40), slider.FillRect!.ScreenRect);

        slider.WholeNumbers = false;
        slider.MaxValue = 1;   // shrinking the range clamps the value
        Assert.Equal(1f, slider.Value);
        // The same point now gives 0.25 of a range of 1, with no rounding. The fill is 0.25 × 400
        // = 100 px wide and the handle's centre sits at 100 + 100 = 200.
        Press(200, 120);
        Release(200, 120);
        Assert.Equal(0.25f, slider.Value, 4);
        Engine.RunFrame();
        Assert.Equal(100f, slider.FillRect.ScreenRect.Width, 3);
        Assert.Equal(200f, slider.HandleRect!.ScreenRect.Center.X, 3);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckmark()
    {
        var toggle = UiFactory.Toggle(Canvas.SceneObject, "Sound", "声音");
        Place(toggle, 0, 0, 300, 60);
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;
        Click(250, 30); // on the label part
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark!.Enabled);
        Click(10, 30);
        Assert.False(toggle.IsOn);
        Engine.RunFrame();
        Assert.False(toggle.Checkmark.Enabled);
        // One event per click, carrying the new value.
        Assert.Equal(new[] { true, false }, seen);
    }
}
