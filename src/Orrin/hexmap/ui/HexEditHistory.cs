using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Undo and redo of editor strokes, bounded: at most <see cref="MaxStrokes"/> strokes and
/// <see cref="MaxCells"/> recorded cells; the oldest go first. A stroke whose cells were changed
/// since by something else (a loaded or new map) cannot be undone and clears the history.
/// </summary>
public sealed class HexEditHistory
{
    public const int MaxStrokes = 100;
    public const int MaxCells = 1_000_000;

    private readonly List<HexEditStroke> undo = new();
    private readonly List<HexEditStroke> redo = new();
    private int cellCount;

    public int UndoCount => undo.Count;
    public int RedoCount => redo.Count;

    /// <summary>Cells changed by the stroke undo would take back next; 0 when there is none.</summary>
    public int LastStrokeCellCount => undo.Count > 0 ? undo[^1].CellCount : 0;

    public void Push(HexEditStroke stroke)
    {
        redo.Clear();
        undo.Add(stroke);
        RecountCells();
        while (undo.Count > MaxStrokes || (cellCount > MaxCells && undo.Count > 1))
        {
            cellCount -= undo[0].CellCount;
            undo.RemoveAt(0);
        }
    }

    public bool Undo() => Step(undo, redo, true);

    public bool Redo() => Step(redo, undo, false);

    public void Clear()
    {
        undo.Clear();
        redo.Clear();
        cellCount = 0;
    }

    private bool Step(List<HexEditStroke> from, List<HexEditStroke> to, bool isUndo)
    {
        if (from.Count == 0) return false;
        HexEditStroke stroke = from[^1];
        if (!stroke.Matches(isUndo))
        {
            EngineLog.Warning("The map changed since the last edits; the undo history is cleared.");
            Clear();
            return false;
        }
        from.RemoveAt(from.Count - 1);
        stroke.Apply(isUndo);
        to.Add(stroke);
        RecountCells();
        return true;
    }

    private void RecountCells()
    {
        cellCount = 0;
        foreach (var s in undo) cellCount += s.CellCount;
        foreach (var s in redo) cellCount += s.CellCount;
    }
}
