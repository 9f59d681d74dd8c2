using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// One input event in the order it happened within a frame. Which fields count depends on
/// <see cref="Kind"/>: <see cref="Position"/> for pointer and touch events, <see cref="Button"/>,
/// <see cref="Key"/>, <see cref="Wheel"/>, <see cref="Char"/>, <see cref="FingerId"/>.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, int Button = 0, KeyCode Key = KeyCode.None,
    float Wheel = 0f, char Char = '\0', int FingerId = 0)
{
    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, position);
    public static InputEvent Down(int button) => new(InputEventKind.ButtonDown, Button: button);
    public static InputEvent Up(int button) => new(InputEventKind.ButtonUp, Button: button);
    public static InputEvent Scroll(float wheel) => new(InputEventKind.Wheel, Wheel: wheel);
    public static InputEvent KeyPress(KeyCode key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent KeyRelease(KeyCode key) => new(InputEventKind.KeyUp, Key: key);
    public static InputEvent Typed(char c) => new(InputEventKind.Text, Char: c);
    public static InputEvent Touch(InputEventKind kind, int fingerId, Vector2 position) => new(kind, position, FingerId: fingerId);
}
