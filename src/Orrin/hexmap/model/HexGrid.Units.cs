namespace Orrin;

public sealed partial class HexGrid
{
    private readonly List<HexUnit> units = new();

    /// <summary>
    /// The template new units are cloned from: the shared one when it belongs to this grid's engine,
    /// else the grid's own (the shared field is process-wide, and a clone lives in its template's engine).
    /// </summary>
    public HexUnit UnitTemplate
    {
        get
        {
            HexUnit? shared = HexUnit.unitPrefab;
            if (shared != null && ReferenceEquals(shared.Engine, Engine)) return shared;
            if (unitPrefab != null && ReferenceEquals(unitPrefab.Engine, Engine)) return unitPrefab;
            return DefaultHexTemplates.Unit;
        }
    }

    /// <summary>A unit of this map ended a travel, after its own arrival callback.</summary>
    public event Action<HexUnit>? UnitArrived;

    internal void OnUnitArrived(HexUnit unit) => MapEvents.Raise(UnitArrived, unit);

    /// <summary>Puts the unit on the map at location, facing orientation degrees; its vision reveals the cells around it.</summary>
    public void AddUnit(HexUnit unit, HexCell location, float orientation)
    {
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(location);
        if (!IsCellOfThisMap(location)) throw new ArgumentException($"The cell {location.coordinates} is not a cell of this map.", nameof(location));
        units.Add(unit);
        unit.Grid = this;
        unit.Location = location;
        unit.Orientation = orientation;
    }

    /// <summary>Takes the unit off the map and destroys it.</summary>
    public void RemoveUnit(HexUnit unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        units.Remove(unit);
        unit.Die();
    }

    /// <summary>The unit at <paramref name="index"/> of the list, or none for an index outside it.</summary>
    public HexUnit? GetUnit(int index) => (uint)index < (uint)units.Count ? units[index] : null;

    /// <summary>How many units the map holds.</summary>
    public int GetUnitCount() => units.Count;

    /// <summary>The map's units, the live list.</summary>
    public List<HexUnit> GetUnitList() => units;

    private void ClearUnits()
    {
        for (int i = 0; i < units.Count; i++) units[i].Die();
        units.Clear();
    }
}
