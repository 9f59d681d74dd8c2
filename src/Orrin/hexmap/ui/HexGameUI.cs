using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Play mode: the primary button selects the unit under the pointer, moving the pointer previews
/// the selected unit's path with turn numbers, and the secondary button sends the unit along it.
/// Scripts listen through the events; with <see cref="applyRules"/> off the game UI only reports
/// the pointer and the script applies its own rules.
/// </summary>
public sealed class HexGameUI : SceneComponent
{
    // Configured on the scene.
    public HexGrid? grid;

    /// <summary>False: the pointer is still tracked and reported, but nothing is selected, searched or moved.</summary>
    public bool applyRules = true;

    private HexCell? currentCell;
    private HexUnit? selectedUnit;

    /// <summary>The pointer moved onto another cell (none: off the map).</summary>
    public event Action<HexCell?>? CellHovered;

    /// <summary>A pointer button went down over the map: the cell (none: off the map) and the button, 0 primary, 1 secondary.</summary>
    public event Action<HexCell?, int>? CellClicked;

    /// <summary>The selection changed (none: nothing selected), by a click, by <see cref="SelectUnit"/> or by the unit arriving.</summary>
    public event Action<HexUnit?>? UnitSelected;

    /// <summary>The cell under the pointer at the last update, or none.</summary>
    public HexCell? CurrentCell => currentCell;
    /// <summary>The selected unit, or none.</summary>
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
        bool primary = input.GetMouseButtonDown(0), secondary = input.GetMouseButtonDown(1);
        if (!applyRules)
        {
            UpdateCurrentCell(0);
            if (primary) MapEvents.Raise(CellClicked, currentCell, 0);
            if (secondary) MapEvents.Raise(CellClicked, currentCell, 1);
            return;
        }
        if (primary)
        {
            DoSelection(0);
            MapEvents.Raise(CellClicked, currentCell, 0);
        }
        else if (SelectedUnit is not null)
        {
            if (secondary)
            {
                MapEvents.Raise(CellClicked, currentCell, 1);
                DoMove();
            }
            else DoPathfinding(0);
        }
        else
        {
            UpdateCurrentCell(0);
            if (secondary) MapEvents.Raise(CellClicked, currentCell, 1);
        }
    }

    public bool UpdateCurrentCell(int type)
    {
        HexCell? cell = grid is null ? null : HexPointer.CellUnder(grid, type);
        if (cell == currentCell) return false;
        currentCell = cell;
        MapEvents.Raise(CellHovered, cell);
        return true;
    }

    public void DoSelection(int type)
    {
        grid?.ClearPath();
        UpdateCurrentCell(type);
        if (currentCell is not null) SetSelected(currentCell.Unit);
    }

    /// <summary>Selects <paramref name="unit"/> (none clears the selection) as a click on its cell would, and clears the path.</summary>
    public void SelectUnit(HexUnit? unit)
    {
        grid?.ClearPath();
        SetSelected(unit);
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

    /// <summary>Sends the selected unit along the shown path; nothing without both.</summary>
    public void DoMove()
    {
        HexUnit? unit = SelectedUnit;
        if (grid is null || !grid.HasPath || unit is null) return;
        List<HexCell>? path = grid.GetPath();
        if (path is not null) unit.Travel(path, () => SetSelected(null));
        grid.ClearPath();
    }

    private void SetSelected(HexUnit? unit)
    {
        if (!unit) unit = null;
        if (ReferenceEquals(unit, SelectedUnit))
        {
            selectedUnit = unit;
            return;
        }
        selectedUnit = unit;
        MapEvents.Raise(UnitSelected, unit);
    }

    // Script listeners hold this object; dropping them frees both sides.
    protected override void OnDestroyed()
    {
        CellHovered = null;
        CellClicked = null;
        UnitSelected = null;
    }
}
