/*
 * Checks that injected pointer, key, wheel, text and touch input reaches the engine's input state
 * as if a device had produced it. Calls on the injector only queue events; the next frame takes
 * them in, so every test injects, runs a frame, then reads. Presses and releases show as edges for
 * a single frame, while held state lasts until a release or a reset.
 */
using System.Numerics;
using Orrin.Engine.UI;

namespace Orrin.Engine.Tests.Input;

public class InjectedInputTests : EngineTest
{
    private InputSystem Input => Engine.Input;
    private InputInjector Inject => Engine.Input.Injector;

    [Fact]
    public void PressAndReleaseBeforeOneFrameAreBothSeenInIt()
    {
        // One Click queues three events, move, down and up, and TapKey two; the list below pins
        // both their number and their order.
        Inject.Click(new Vector2(40, 50), button: 1);
        Inject.TapKey(KeyCode.Z);
        Engine.RunFrame();

        Assert.Equal(new Vector2(40, 50), Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.True(Input.GetMouseButton(1)); // held for the frame it was pressed in
        Assert.True(Input.GetKeyDown(KeyCode.Z) && Input.GetKeyUp(KeyCode.Z) && Input.GetKey(KeyCode.Z));
        Assert.Equal(new[] { InputEventKind.PointerMove, InputEventKind.ButtonDown, InputEventKind.ButtonUp, InputEventKind.KeyDown, InputEventKind.KeyUp },
            Input.Events.Select(e => e.Kind));

        // With nothing new queued, a frame must clear the held state as well as both edges, since
        // the releases were already taken in.
        Engine.RunFrame();
        Assert.False(Input.GetMouseButton(1) || Input.GetMouseButtonDown(1) || Input.GetMouseButtonUp(1));
        Assert.False(Input.GetKey(KeyCode.Z) || Input.GetKeyDown(KeyCode.Z) || Input.GetKeyUp(KeyCode.Z));
        Assert.Empty(Input.Events);
        Assert.Equal(new Vector2(40, 50), Input.MousePosition); // the pointer stays where it was put
    }

    [Fact]
    public void HeldInputStaysHeldUntilReleasedAndEdgesComeOnce()
    {
        Inject.PressKey(KeyCode.LeftControl);
        Inject.PressButton(0);
        Engine.RunFrame();
        Assert.True(Input.GetKeyDown(KeyCode.LeftControl) && Input.GetMouseButtonDown(0));

        Engine.RunFrame();
        Assert.True(Input.GetKey(KeyCode.LeftControl) && Input.GetMouseButton(0));
        Assert.False(Input.GetKeyDown(KeyCode.LeftControl) || Input.GetMouseButtonDown(0));

        Inject.ReleaseButton(0);
        Engine.RunFrame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.True(Input.GetKey(KeyCode.LeftControl));

        // Reset lets go of LeftControl, which was never released explicitly; the change is read
        // after one more frame.
        Inject.Reset();
        Engine.RunFrame();
        Assert.False(Input.GetKey(KeyCode.LeftControl));
    }

    [Fact]
    public void WheelTextAndTouchesReachTheirFrameOnly()
    {
        Inject.Scroll(2f);
        Inject.Type("地图");
        Inject.BeginTouch(3, new Vector2(10, 10));
        Engine.RunFrame();
        Assert.Equal(2f, Input.MouseScrollDelta);
        Assert.Equal("地图", new string(Input.Current.TypedChars.ToArray()));
        Assert.Equal(new Touch(3, new Vector2(10, 10), Vector2.Zero), Input.GetTouch(0));

        // The delta is the new position less the last one: (14, 7) - (10, 10) = (4, -3). A touch
        // that has just begun has a zero delta.
        Inject.MoveTouch(3, new Vector2(14, 7));
        Engine.RunFrame();
        Assert.Equal(0f, Input.MouseScrollDelta);
        Assert.Empty(Input.Current.TypedChars);
        Assert.Equal(new Touch(3, new Vector2(14, 7), new Vector2(4, -3)), Input.GetTouch(0));

        Engine.RunFrame();
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).DeltaPosition); // still down, not moving

        // The ended touch leaves the list in the very frame that takes in its end, so the count is
        // already 0 here.
        Inject.EndTouch(3);
        Engine.RunFrame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void InjectedInputAddsToWhatTheBackendReports()
    {
        // Writes the pending key state directly, as a backend would, so that A and B come by
        // different routes and neither may overwrite the other.
        Input.Pending.Keys[(int)KeyCode.A] = true;
        Inject.PressKey(KeyCode.B);
        Engine.RunFrame();
        Assert.True(Input.GetKey(KeyCode.A) && Input.GetKey(KeyCode.B));
    }

    [Fact]
    public void EventsNamingNoButtonOrKeyAreRefused()
    {
        // Buttons run from 0 to 2, and None and Count are bounds rather than keys. The throw comes
        // at the call, before anything is queued, as the last check shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => Inject.PressButton(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Inject.PressKey(KeyCode.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => Inject.PressKey(KeyCode.None));
        Assert.Equal(0, Inject.QueuedCount);
    }

    [Fact]
    public void AClickGivenWithinOneFrameClicksAButton()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var button = UiFactory.Button(canvas.SceneObject, "Button", "OK");
        button.Rect.SetPlacement(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        int clicks = 0;
        button.Clicked += () => clicks++;
        Engine.RunFrame(); // laid out

        Inject.Click(new Vector2(150, 130));
        // The second frame shows that the click is counted once and not repeated while the pointer
        // rests on the button.
        Engine.RunFrame();
        Engine.RunFrame();
        Assert.Equal(1, clicks);
    }
}
