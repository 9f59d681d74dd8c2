using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// Input given by code rather than by a device: tests and recorded-input runs. Events queue up and
/// all reach the next frame in order, so a press and a release given before one frame are both
/// seen in it. What the events leave held (keys, buttons, touches, the pointer position) stays held
/// in later frames, on top of whatever the backend reports.
/// </summary>
public sealed class InputInjector
{
    private readonly List<InputEvent> _queued = new();
    private readonly bool[] _keys = new bool[(int)KeyCode.Count];
    private readonly bool[] _buttons = new bool[InputState.PointerButtons];
    private readonly List<Touch> _touches = new();
    private Vector2 _pointer;
    private bool _pointerSet;

    /// <summary>Events waiting for the next frame.</summary>
    public int QueuedCount => _queued.Count;

    public void Add(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.ButtonDown or InputEventKind.ButtonUp when (uint)e.Button >= InputState.PointerButtons:
                throw new ArgumentOutOfRangeException(nameof(e), $"Pointer button {e.Button} does not exist (0 to {InputState.PointerButtons - 1}).");
            case InputEventKind.KeyDown or InputEventKind.KeyUp when e.Key <= KeyCode.None || e.Key >= KeyCode.Count:
                throw new ArgumentOutOfRangeException(nameof(e), $"Key {e.Key} is not a key.");
        }
        _queued.Add(e);
    }

    public void MovePointer(Vector2 position) => Add(InputEvent.Move(position));
    public void PressButton(int button) => Add(InputEvent.Down(button));
    public void ReleaseButton(int button) => Add(InputEvent.Up(button));

    /// <summary>Moves there, presses and releases: one click, seen within one frame.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MovePointer(position);
        PressButton(button);
        ReleaseButton(button);
    }

    public void Scroll(float wheel) => Add(InputEvent.Scroll(wheel));
    public void PressKey(KeyCode key) => Add(InputEvent.KeyPress(key));
    public void ReleaseKey(KeyCode key) => Add(InputEvent.KeyRelease(key));

    /// <summary>Presses and releases a key within one frame.</summary>
    public void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text) Add(InputEvent.Typed(c));
    }

    public void BeginTouch(int fingerId, Vector2 position) => Add(InputEvent.Touch(InputEventKind.TouchBegin, fingerId, position));
    public void MoveTouch(int fingerId, Vector2 position) => Add(InputEvent.Touch(InputEventKind.TouchMove, fingerId, position));
    public void EndTouch(int fingerId) => Add(InputEvent.Touch(InputEventKind.TouchEnd, fingerId, default));

    /// <summary>Lets go of everything held and drops what is queued.</summary>
    public void Reset()
    {
        _queued.Clear();
        Array.Clear(_keys);
        Array.Clear(_buttons);
        _touches.Clear();
        _pointerSet = false;
    }

    /// <summary>Adds the queued events to this frame (state and event list) and lays the held state over the backend's.</summary>
    internal void ApplyTo(InputState frame)
    {
        // Touches report this frame's movement only.
        for (int i = 0; i < _touches.Count; i++) _touches[i] = _touches[i] with { DeltaPosition = Vector2.Zero };
        for (int i = 0; i < _queued.Count; i++)
        {
            InputEvent e = _queued[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerMove: _pointer = e.Position; _pointerSet = true; break;
                case InputEventKind.ButtonDown: _buttons[e.Button] = true; break;
                case InputEventKind.ButtonUp: _buttons[e.Button] = false; break;
                case InputEventKind.Wheel: frame.Wheel += e.Wheel; break;
                case InputEventKind.KeyDown: _keys[(int)e.Key] = true; break;
                case InputEventKind.KeyUp: _keys[(int)e.Key] = false; break;
                case InputEventKind.Text: frame.TypedChars.Add(e.Char); break;
                case InputEventKind.TouchBegin or InputEventKind.TouchMove: SetTouch(e.FingerId, e.Position, e.Kind == InputEventKind.TouchBegin); break;
                case InputEventKind.TouchEnd: RemoveTouch(e.FingerId); break;
            }
            frame.Events.Add(e);
        }
        _queued.Clear();

        for (int k = 0; k < _keys.Length; k++) frame.Keys[k] |= _keys[k];
        for (int b = 0; b < _buttons.Length; b++) frame.Buttons[b] |= _buttons[b];
        if (_pointerSet) frame.PointerPosition = _pointer;
        frame.Touches.AddRange(_touches);
    }

    private void SetTouch(int fingerId, Vector2 position, bool begin)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId != fingerId) continue;
            var old = _touches[i];
            _touches[i] = new Touch(fingerId, position, begin ? Vector2.Zero : old.DeltaPosition + position - old.Position);
            return;
        }
        _touches.Add(new Touch(fingerId, position, Vector2.Zero));
    }

    private void RemoveTouch(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId) { _touches.RemoveAt(i); return; }
    }
}
