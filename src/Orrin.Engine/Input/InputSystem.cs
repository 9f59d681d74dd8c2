using System.Numerics;

namespace Orrin.Engine;

/// <summary>Input of one engine: this frame's state against the previous frame's.</summary>
public sealed class InputSystem
{
    private InputState _current = new();
    private InputState _previous = new();

    /// <summary>State a headless run feeds; the backend copies it each frame. Tests write here.</summary>
    public InputState Pending { get; } = new();

    public InputState Current => _current;

    /// <summary>Set by the UI each frame: the pointer is over a UI element that takes pointer input.</summary>
    public bool PointerOverUI { get; internal set; }

    /// <summary>Set by the UI when a text field has keyboard focus, so game keys stay quiet.</summary>
    public bool KeyboardCaptured { get; internal set; }

    internal void Sample(IPlatformBackend backend)
    {
        (_previous, _current) = (_current, _previous);
        backend.SampleInput(_current, Pending);
        Pending.Wheel = 0;
        Pending.TypedChars.Clear();
    }

    public bool GetKey(KeyCode k) => _current.Keys[(int)k];
    public bool GetKeyDown(KeyCode k) => _current.Keys[(int)k] && !_previous.Keys[(int)k];
    public bool GetKeyUp(KeyCode k) => !_current.Keys[(int)k] && _previous.Keys[(int)k];
    public bool GetMouseButton(int b) => (uint)b < InputState.PointerButtons && _current.Buttons[b];
    public bool GetMouseButtonDown(int b) => (uint)b < InputState.PointerButtons && _current.Buttons[b] && !_previous.Buttons[b];
    public bool GetMouseButtonUp(int b) => (uint)b < InputState.PointerButtons && !_current.Buttons[b] && _previous.Buttons[b];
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
