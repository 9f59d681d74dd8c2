namespace Orrin.Engine;

/// <summary>What one input event did.</summary>
public enum InputEventKind
{
    PointerMove,
    ButtonDown,
    ButtonUp,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
    TouchBegin,
    TouchMove,
    TouchEnd,
}
