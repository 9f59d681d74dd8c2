using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// Raw input as a backend sampled it for one frame. Pointer position is in screen pixels with the
/// origin at the top-left corner.
/// </summary>
public sealed class InputState
{
    public const int PointerButtons = 3;
    public readonly bool[] Keys = new bool[(int)KeyCode.Count];
    public readonly bool[] Buttons = new bool[PointerButtons];
    public Vector2 PointerPosition;
    public float Wheel;
    public readonly List<Touch> Touches = new();
    /// <summary>Characters typed this frame, in order.</summary>
    public readonly List<char> TypedChars = new();
    /// <summary>This frame's events in the order they happened (a press and a release within one frame both appear).</summary>
    public readonly List<InputEvent> Events = new();

    public void CopyTo(InputState other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(Buttons, other.Buttons, Buttons.Length);
        other.PointerPosition = PointerPosition;
        other.Wheel = Wheel;
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        other.TypedChars.Clear();
        other.TypedChars.AddRange(TypedChars);
        other.Events.Clear();
        other.Events.AddRange(Events);
    }
}
