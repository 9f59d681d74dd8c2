using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Play mode: the primary button selects the unit under the pointer, moving the pointer previews
/// the selected unit's path with turn numbers, and the secondary button sends the unit along it.
/// </summary>
public sealed class HexGameUI : SceneComponent
{
    // Configured on the scene.
    public HexGrid? grid;

    private HexCell? currentCell;
    private HexUnit? selectedUnit;

    public HexCell? CurrentCell => currentCell;
    public HexUnit? SelectedUnit => selectedUnit ? selectedUnit : null;

    /// <summary>Play mode when <paramref name="toggle"/> is false: the game UI runs and cell labels show.</summary>
    public void SetEditMode(bool toggle)
    {
        Enabled = !toggle;
        if (grid is not null)
        {
            grid.ShowUI(!toggle);
            grid.ClearPath();
        }
        if (toggle) ShaderGlobals.EnableKeyword(HexMapEditor.EditModeKeyword);
        else ShaderGlobals.DisableKeyword(HexMapEditor.EditModeKeyword);
    }

    protected override void Update()
    {
        InputSystem input = Engine.Input;
        if (input.PointerOverUI) return;
        if (input.GetMouseButtonDown(0))
        {
            DoSelection(0);
        }
        else if (SelectedUnit is not null)
        {
            if (input.GetMouseButtonDown(1)) DoMove();
            else DoPathfinding(0);
        }
    }

    public bool UpdateCurrentCell(int type)
    {
        HexCell? cell = grid is null ? null : HexPointer.CellUnder(grid, type);
        if (cell == currentCell) return false;
        currentCell = cell;
        return true;
    }

    public void DoSelection(int type)
    {
        grid?.ClearPath();
        UpdateCurrentCell(type);
        if (currentCell is not null) selectedUnit = currentCell.Unit;
    }

    public void DoPathfinding(int type)
    {
        if (!UpdateCurrentCell(type)) return;
        HexUnit? unit = SelectedUnit;
        if (currentCell is not null && unit is not null && unit.Location is not null && unit.IsValidDestination(currentCell))
            grid!.FindPath(unit.Location, currentCell, unit);
        else
            grid?.ClearPath();
    }

    public void DoMove()
    {
        HexUnit? unit = SelectedUnit;
        if (grid is null || !grid.HasPath || unit is null) return;
        List<HexCell>? path = grid.GetPath();
        if (path is not null) unit.Travel(path, () => selectedUnit = null);
        grid.ClearPath();
    }
}
