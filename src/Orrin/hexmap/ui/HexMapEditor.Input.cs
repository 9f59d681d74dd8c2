using Orrin.Engine;

namespace Orrin;

public sealed partial class HexMapEditor
{
    private HexEditStroke? stroke;
    private int[] recordedInStroke = Array.Empty<int>();
    private int strokeStamp;
    private bool pressBeganOnMap;

    /// <summary>While set, the primary button places and removes units instead of painting (the on-screen form of Shift+click).</summary>
    public bool PlaceUnits { get; set; }

    /// <summary>The strokes that can be undone and redone.</summary>
    public HexEditHistory History { get; } = new();

    /// <summary>The modifier that turns the primary button into "place a unit" and the secondary into "remove a unit".</summary>
    public static bool IsModifierHeld(InputSystem input) => input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);

    private static bool IsControlHeld(InputSystem input) => input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);

    /// <summary>Undoes the last stroke; false when there is none.</summary>
    public bool Undo()
    {
        EndStroke();
        return History.Undo();
    }

    public bool Redo()
    {
        EndStroke();
        return History.Redo();
    }

    protected override void Update()
    {
        InputSystem input = Engine.Input;
        if (!input.KeyboardCaptured && IsControlHeld(input))
        {
            if (input.GetKeyDown(KeyCode.Z) && !IsModifierHeld(input)) Undo();
            else if (input.GetKeyDown(KeyCode.Y) || (input.GetKeyDown(KeyCode.Z) && IsModifierHeld(input))) Redo();
        }

        if (input.GetMouseButtonDown(0)) pressBeganOnMap = !input.PointerOverUI;
        if (!input.PointerOverUI && IsModifierHeld(input))
        {
            if (input.GetMouseButtonDown(0)) CreateUnit(0);
            else if (input.GetMouseButtonDown(1)) DestroyUnit(0);
        }
        else if (!input.PointerOverUI && PlaceUnits)
        {
            // Without a keyboard (touch): a click adds a unit to an empty cell, takes it from an occupied one.
            if (input.GetMouseButtonDown(0))
            {
                if (GetCellUnderCursor(0) is { Unit: not null }) DestroyUnit(0);
                else CreateUnit(0);
            }
            else if (input.GetMouseButtonDown(1)) DestroyUnit(0);
        }
        else if (!input.PointerOverUI && input.GetMouseButton(0) && pressBeganOnMap)
        {
            BeginStroke();
            HandleInput(0);
            if (!input.GetMouseButtonUp(0)) return;
        }
        else if (!input.PointerOverUI && input.TouchCount == 1 && !input.GetMouseButton(0))
        {
            BeginStroke();
            HandleInput(1);
            return;
        }
        // Not painting this frame: the drag is over.
        previousCell = null;
        EndStroke();
    }

    /// <summary>Opens a stroke: every edit until <see cref="EndStroke"/> undoes as one (the pointer does this on press).</summary>
    public void BeginStroke()
    {
        if (stroke is not null || hexGrid is null) return;
        stroke = new HexEditStroke();
        if (recordedInStroke.Length != hexGrid.CellCount)
        {
            recordedInStroke = new int[hexGrid.CellCount];
            strokeStamp = 0;
        }
        strokeStamp++;
    }

    /// <summary>Closes the open stroke into the history (nothing when it changed nothing).</summary>
    public void EndStroke()
    {
        if (stroke is null) return;
        if (stroke.Close()) History.Push(stroke);
        stroke = null;
    }

    // A cell and its neighbours, before the first change of this stroke reaches them.
    private void RecordBefore(HexCell cell)
    {
        if (stroke is null) return;
        RecordOne(cell);
        for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
            if (cell.GetNeighbor(d) is { } neighbor) RecordOne(neighbor);
    }

    private void RecordOne(HexCell cell)
    {
        int index = cell.Index;
        if ((uint)index >= (uint)recordedInStroke.Length || hexGrid!.GetCell(index) != cell) return;
        if (recordedInStroke[index] == strokeStamp) return;
        recordedInStroke[index] = strokeStamp;
        stroke!.Record(cell);
    }
}
