namespace Orrin;

/// <summary>
/// What one press-drag-release changed: each touched cell before and after. While the stroke is
/// open, cells are recorded before their first change (with their neighbours, which river, road
/// and elevation rules may change too); closing keeps only the cells that really changed.
/// </summary>
public sealed class HexEditStroke
{
    private readonly List<HexCell> cells = new();
    private readonly List<HexCellSnapshot> before = new();
    private readonly List<HexCellSnapshot> after = new();

    /// <summary>Cells the stroke changed (after it was closed).</summary>
    public int CellCount => cells.Count;

    internal void Record(HexCell cell)
    {
        cells.Add(cell);
        before.Add(cell.TakeSnapshot());
    }

    /// <summary>Keeps the changed cells only; false when nothing changed.</summary>
    internal bool Close()
    {
        int kept = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            HexCellSnapshot now = cells[i].TakeSnapshot();
            if (now == before[i]) continue;
            cells[kept] = cells[i];
            before[kept] = before[i];
            after.Add(now);
            kept++;
        }
        cells.RemoveRange(kept, cells.Count - kept);
        before.RemoveRange(kept, before.Count - kept);
        return kept > 0;
    }

    /// <summary>True when every cell still holds what this stroke left (for undo) or found (for redo).</summary>
    internal bool Matches(bool undo)
    {
        var expected = undo ? after : before;
        for (int i = 0; i < cells.Count; i++)
            if (cells[i].IsDestroyed || cells[i].TakeSnapshot() != expected[i]) return false;
        return true;
    }

    internal void Apply(bool undo)
    {
        var values = undo ? before : after;
        for (int i = 0; i < cells.Count; i++) cells[i].Restore(values[i]);
    }
}
