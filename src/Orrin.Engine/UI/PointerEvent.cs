using System.Numerics;

namespace Orrin.Engine.UI;

/// <summary>The pointer as a widget sees it: where it is now and where the press began.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, Vector2 Delta);
