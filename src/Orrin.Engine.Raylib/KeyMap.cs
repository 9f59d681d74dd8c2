/*
 * Builds one list of key pairs and derives a reverse table from it, so both directions stay in
 * step. RaylibInputSampler walks the pairs to read held and released keys, and calls ToEngine for
 * each press taken from raylib's queue.
 */
using Raylib_cs;

namespace Orrin.Engine.Raylib;

/// <summary>Engine keys and the raylib keys that press them.</summary>
internal static class KeyMap
{
    public static readonly (KeyCode Engine, KeyboardKey Key)[] Pairs = Build();

    /// <summary>
    /// Must stay below Pairs: static initialisers run in textual order, and BuildReverse reads
    /// Pairs.
    /// </summary>
    private static readonly KeyCode[] ByRaylibKey = BuildReverse();

    /// <summary>The engine key a raylib key presses, or None.</summary>
    public static KeyCode ToEngine(int raylibKey) => (uint)raylibKey < (uint)ByRaylibKey.Length ? ByRaylibKey[raylibKey] : KeyCode.None;

    private static KeyCode[] BuildReverse()
    {
        var map = new KeyCode[512];
        // The raylib key value is the index, so each mapped key must be below 512. Slots without a
        // pair keep the enum's zero value.
        foreach (var (engine, key) in Pairs) map[(int)key] = engine;
        return map;
    }

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // Relies on both enums numbering the letters consecutively: i = 25 pairs the two Z keys.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        // Enter appears twice, so either physical key holds it down, and both reverse slots lead
        // to the same engine key.
        list.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Enter, KeyboardKey.KpEnter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }
}
