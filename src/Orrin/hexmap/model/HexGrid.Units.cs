namespace Orrin;

public sealed partial class HexGrid
{
    private readonly List<HexUnit> units = new();

    public void AddUnit(HexUnit unit, HexCell location, float orientation)
    {
        units.Add(unit);
        unit.Grid = this;
        unit.Location = location;
        unit.Orientation = orientation;
    }

    public void RemoveUnit(HexUnit unit)
    {
        units.Remove(unit);
        unit.Die();
    }

    public HexUnit? GetUnit(int index) => index < units.Count ? units[index] : null;

    public int GetUnitCount() => units.Count;

    public List<HexUnit> GetUnitList() => units;

    private void ClearUnits()
    {
        for (int i = 0; i < units.Count; i++) units[i].Die();
        units.Clear();
    }
}
