using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>Where the player points on the map: the pointer (type 0) or the first touch (any other type).</summary>
public static class HexPointer
{
    /// <summary>The screen position of the mouse pointer (type 0) or of the first touch; none when there is no touch.</summary>
    public static Vector2? ScreenPosition(InputSystem input, int type)
    {
        if (type == 0) return input.MousePosition;
        return input.TouchCount > 0 ? input.GetTouch(0).Position : null;
    }

    /// <summary>The cell the main camera sees at the pointer: a ray cast against the map's colliders.</summary>
    public static HexCell? CellUnder(HexGrid grid, int type)
    {
        Vector2? screen = ScreenPosition(grid.Engine.Input, type);
        Camera? camera = Camera.Main;
        if (screen is null || camera is null) return null;
        return CellOnRay(grid, camera.ScreenPointToRay(screen.Value));
    }

    /// <summary>The cell where the ray first hits the map's colliders; none on a miss.</summary>
    public static HexCell? CellOnRay(HexGrid grid, Ray ray) =>
        Physics.Raycast(ray, out RaycastHit hit) ? grid.GetCell(hit.Point) : null;
}
