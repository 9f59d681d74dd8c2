using System.Numerics;

namespace Orrin.Engine;

/// <summary>Input of one engine: this frame's state against the previous frame's.</summary>
public sealed class InputSystem
{
    private InputState _current = new();
    private InputState _previous = new();
    // Edges of this frame: from the event list, and from the held state against last frame's.
    private readonly bool[] _keyDown = new bool[(int)KeyCode.Count], _keyUp = new bool[(int)KeyCode.Count];
    private readonly bool[] _buttonDown = new bool[InputState.PointerButtons], _buttonUp = new bool[InputState.PointerButtons];

    /// <summary>State a headless run feeds; the backend copies it each frame. Tests write here.</summary>
    public InputState Pending { get; } = new();

    public InputState Current => _current;

    /// <summary>Input given by code (tests, recorded-input runs); it reaches the next frame.</summary>
    public InputInjector Injector { get; } = new();

    /// <summary>This frame's events in order.</summary>
    public IReadOnlyList<InputEvent> Events => _current.Events;

    /// <summary>Set by the UI each frame: the pointer is over a UI element that takes pointer input.</summary>
    public bool PointerOverUI { get; internal set; }

    /// <summary>Set by the UI when a text field has keyboard focus, so game keys stay quiet.</summary>
    public bool KeyboardCaptured { get; internal set; }

    internal void Sample(IPlatformBackend backend)
    {
        (_previous, _current) = (_current, _previous);
        _current.Events.Clear();
        backend.SampleInput(_current, Pending);
        Pending.Wheel = 0;
        Pending.TypedChars.Clear();
        Pending.Events.Clear();
        Injector.ApplyTo(_current);
        FindEdges();
    }

    private void FindEdges()
    {
        for (int k = 0; k < _keyDown.Length; k++)
        {
            _keyDown[k] = _current.Keys[k] && !_previous.Keys[k];
            _keyUp[k] = !_current.Keys[k] && _previous.Keys[k];
        }
        for (int b = 0; b < _buttonDown.Length; b++)
        {
            _buttonDown[b] = _current.Buttons[b] && !_previous.Buttons[b];
            _buttonUp[b] = !_current.Buttons[b] && _previous.Buttons[b];
        }
        var events = _current.Events;
        for (int i = 0; i < events.Count; i++)
        {
            InputEvent e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.KeyDown when e.Key > KeyCode.None && e.Key < KeyCode.Count: _keyDown[(int)e.Key] = true; break;
                case InputEventKind.KeyUp when e.Key > KeyCode.None && e.Key < KeyCode.Count: _keyUp[(int)e.Key] = true; break;
                case InputEventKind.ButtonDown when (uint)e.Button < InputState.PointerButtons: _buttonDown[e.Button] = true; break;
                case InputEventKind.ButtonUp when (uint)e.Button < InputState.PointerButtons: _buttonUp[e.Button] = true; break;
            }
        }
    }

    // A key or button pressed during the frame counts as held for that frame, even when it was released again.
    public bool GetKey(KeyCode k) => _current.Keys[(int)k] || _keyDown[(int)k];
    public bool GetKeyDown(KeyCode k) => _keyDown[(int)k];
    public bool GetKeyUp(KeyCode k) => _keyUp[(int)k];
    public bool GetMouseButton(int b) => (uint)b < InputState.PointerButtons && (_current.Buttons[b] || _buttonDown[b]);
    public bool GetMouseButtonDown(int b) => (uint)b < InputState.PointerButtons && _buttonDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < InputState.PointerButtons && _buttonUp[b];
    public Vector2 MousePosition => _current.PointerPosition;
    public Vector2 MouseDelta => _current.PointerPosition - _previous.PointerPosition;
    public float MouseScrollDelta => _current.Wheel;
    public int TouchCount => _current.Touches.Count;
    public Touch GetTouch(int i) => _current.Touches[i];

    /// <summary>Named axes: "Horizontal", "Vertical" (arrows and WASD), "Mouse ScrollWheel", "Rotation" (Q/E).</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal": return KeyAxis(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D);
            case "Vertical": return KeyAxis(KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W);
            case "Rotation": return KeyAxis(KeyCode.Q, KeyCode.Q, KeyCode.E, KeyCode.E);
            case "Mouse ScrollWheel": return _current.Wheel * 0.1f;
            default: throw new ArgumentException($"Unknown input axis \"{name}\".", nameof(name));
        }
    }

    private float KeyAxis(KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2)
    {
        if (KeyboardCaptured) return 0f;
        float v = 0f;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1f;
        if (GetKey(pos1) || GetKey(pos2)) v += 1f;
        return v;
    }
}
