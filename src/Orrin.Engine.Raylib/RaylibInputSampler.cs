using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orrin.Engine.Raylib;

/// <summary>
/// Reads the window's input for one frame into the engine's state and its event list. Keys come
/// from raylib's queue of presses, so a key pressed and released between two frames still gives
/// both events. Pointer buttons come from raylib's edge flags: raylib keeps no queue for them, so
/// a button pressed and released within one poll of the window is lost there (injected input
/// keeps both).
/// </summary>
internal sealed class RaylibInputSampler
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly bool[] _pressedByQueue = new bool[(int)KeyCode.Count];
    private System.Numerics.Vector2 _lastPointer;

    /// <summary>One frame's input; <paramref name="window"/> keeps its own shortcut keys and turns
    /// pointer coordinates into framebuffer pixels.</summary>
    public void Sample(InputState into, WindowController window)
    {
        Array.Clear(into.Keys);
        Array.Clear(_pressedByQueue);
        var events = into.Events;
        foreach (var (engineKey, key) in KeyMap.Pairs)
        {
            if (RL.IsKeyDown(key)) into.Keys[(int)engineKey] = true;
            if (RL.IsKeyReleased(key)) events.Add(InputEvent.KeyRelease(engineKey));
        }
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            var k = KeyMap.ToEngine(key);
            if (k == KeyCode.None) continue;
            events.Add(InputEvent.KeyPress(k));
            _pressedByQueue[(int)k] = true;
        }
        // Pressed and already up again: the release happened within the same frame.
        for (int k = 1; k < _pressedByQueue.Length; k++)
            if (_pressedByQueue[k] && !into.Keys[k]) events.Add(InputEvent.KeyRelease((KeyCode)k));

        window.HideShortcutKeys(into);

        var position = window.ToPixels(RL.GetMousePosition());
        if (position != _lastPointer) events.Add(InputEvent.Move(position));
        _lastPointer = position;
        into.PointerPosition = position;
        for (int b = 0; b < Buttons.Length; b++)
        {
            into.Buttons[b] = RL.IsMouseButtonDown(Buttons[b]);
            if (RL.IsMouseButtonPressed(Buttons[b])) events.Add(InputEvent.Down(b));
            if (RL.IsMouseButtonReleased(Buttons[b])) events.Add(InputEvent.Up(b));
        }
        into.Wheel = RL.GetMouseWheelMove();
        if (into.Wheel != 0f) events.Add(InputEvent.Scroll(into.Wheel));
        into.Touches.Clear(); // the mouse is the pointer on the desktop
        into.TypedChars.Clear();
        Span<char> utf16 = stackalloc char[2];
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (!Rune.TryCreate(cp, out var rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            for (int i = 0; i < n; i++)
            {
                into.TypedChars.Add(utf16[i]);
                events.Add(InputEvent.Typed(utf16[i]));
            }
        }
    }
}
