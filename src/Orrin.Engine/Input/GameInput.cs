/*
 * Forwards each call to the InputSystem of the engine that is current at that moment, so callers
 * need no engine reference; it holds no state of its own.
 */
using System.Numerics;

namespace Orrin.Engine;

/// <summary>Static view of the current engine's input.</summary>
public static class GameInput
{
    /// <summary>
    /// Looked up on every access rather than cached, so a change of Engine.Current takes effect on
    /// the next call.
    /// </summary>
    private static InputSystem I => Engine.Current.Input;
    public static bool GetKey(KeyCode k) => I.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => I.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => I.GetKeyUp(k);
    public static bool GetMouseButton(int b) => I.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => I.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => I.GetMouseButtonUp(b);
    public static Vector2 MousePosition => I.MousePosition;
    public static float MouseScrollDelta => I.MouseScrollDelta;
    public static int TouchCount => I.TouchCount;
    public static Touch GetTouch(int i) => I.GetTouch(i);
    public static float GetAxis(string name) => I.GetAxis(name);
    public static bool IsPointerOverUI => I.PointerOverUI;
}
