/*
 * Turns one direction into another with wrap-around, relying on the enum running clockwise from 0
 * to 5.
 */
namespace Orrin;

public static class HexDirectionExtensions
{
    /// <summary>
    /// Opposite edges lie three apart: E (1) gives W (4).
    /// </summary>
    public static HexDirection Opposite(this HexDirection direction) =>
        (int)direction < 3 ? direction + 3 : direction - 3;

    public static HexDirection Previous(this HexDirection direction) =>
        direction == HexDirection.NE ? HexDirection.NW : direction - 1;

    public static HexDirection Next(this HexDirection direction) =>
        direction == HexDirection.NW ? HexDirection.NE : direction + 1;

    public static HexDirection Previous2(this HexDirection direction)
    {
        // May leave the enum's range briefly: E (1) becomes -1, then NW (5).
        direction -= 2;
        return direction >= HexDirection.NE ? direction : direction + 6;
    }

    public static HexDirection Next2(this HexDirection direction)
    {
        direction += 2;
        return direction <= HexDirection.NW ? direction : direction - 6;
    }
}
