/*
 * Drives widgets through the engine's input state: the helpers write pointer, button, key or
 * character data into the pending input and then run a frame, in which the UI reacts. A button set
 * by Press stays down until Release clears it, so a test can move the pointer between the two to
 * drag. Box and Place only set a rect; a frame must run before screen positions are read.
 */
using System.Numerics;
using Orrin.Engine.UI;

namespace Orrin.Engine.Tests.UI;

/// <summary>A headless engine with one pixel-sized canvas and helpers that drive the pointer and keyboard.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly Canvas Canvas;

    protected UiTest()
    {
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    protected InputState Pending => Engine.Input.Pending;
    protected UiSystem Ui => UiSystem.For(Engine);

    /// <summary>An image at a fixed top-left position and size, in pixels.</summary>
    protected UIImage Box(SceneObject parent, string name, float x, float y, float w, float h, bool raycast = true)
    {
        var image = parent.CreateChild(name).AddComponent<UIImage>();
        image.RaycastTarget = raycast;
        image.Rect.SetPlacement(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return image;
    }

    protected void Place(SceneComponent widget, float x, float y, float w, float h) =>
        UiFactory.RectOf(widget).SetPlacement(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    protected void MoveTo(float x, float y)
    {
        Pending.PointerPosition = new Vector2(x, y);
        Engine.RunFrame();
    }

    protected void Press(float x, float y)
    {
        Pending.PointerPosition = new Vector2(x, y);
        Pending.Buttons[0] = true;
        Engine.RunFrame();
    }

    protected void Release(float x, float y)
    {
        Pending.PointerPosition = new Vector2(x, y);
        Pending.Buttons[0] = false;
        Engine.RunFrame();
    }

    protected void Click(float x, float y)
    {
        // Press and release need a frame each. Set and cleared before a single frame, the button
        // would look as if it had never been down.
        Press(x, y);
        Release(x, y);
    }

    protected void Type(string text)
    {
        Pending.TypedChars.AddRange(text);
        Engine.RunFrame();
    }

    protected void Tap(KeyCode key)
    {
        // The key is let go in a second frame, so a later tap of the same key counts as a new
        // press.
        Pending.Keys[(int)key] = true;
        Engine.RunFrame();
        Pending.Keys[(int)key] = false;
        Engine.RunFrame();
    }
}
