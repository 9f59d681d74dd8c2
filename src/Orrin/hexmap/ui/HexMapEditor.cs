using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The map editor: the panels set the brush, pointer input paints every cell of a hexagonal brush
/// around the cell under the pointer, and a drag into a neighbouring cell draws rivers and roads
/// along the drag. Every change goes through the cell setters, so the map's rules hold. Each
/// press-drag-release is one stroke of the undo history.
/// </summary>
/// <remarks>
/// Drag order: the editor reads its own input in its update and forgets the previous cell only
/// in frames where it does not handle input (button up, pointer over the panels, a modifier held).
/// Painting and the reset therefore never race, whatever order components update in, and a drag
/// across frames is always recognised.
/// </remarks>
public sealed partial class HexMapEditor : SceneComponent
{
    public const string GridKeyword = "GRID_ON";
    public const string EditModeKeyword = "HEX_MAP_EDIT_MODE";

    // Configured on the scene.
    public HexGrid? hexGrid;
    public Material? terrainMaterial;

    private int activeElevation;
    private int activeWaterLevel;
    private int activeUrbanLevel, activeFarmLevel, activePlantLevel;
    private int activeSpecialIndex;
    private int activeTerrainTypeIndex = -1;
    private int brushSize;
    // Nothing is applied until a panel toggle asks for it.
    private bool applyElevation;
    private bool applyWaterLevel;
    private bool applyUrbanLevel, applyFarmLevel, applyPlantLevel, applySpecialIndex;
    private OptionalToggle riverMode, roadMode, walledMode;

    private bool isDrag;
    private HexDirection dragDirection;
    private HexCell? previousCell;

    public int ActiveTerrainTypeIndex => activeTerrainTypeIndex;
    public int BrushSize => brushSize;
    public OptionalToggle RiverMode => riverMode;
    public OptionalToggle RoadMode => roadMode;
    public OptionalToggle WalledMode => walledMode;

    public void SetTerrainTypeIndex(int index) => activeTerrainTypeIndex = index;
    public void SetApplyElevation(bool toggle) => applyElevation = toggle;
    public void SetElevation(float elevation) => activeElevation = (int)elevation;
    public void SetApplyWaterLevel(bool toggle) => applyWaterLevel = toggle;
    public void SetWaterLevel(float level) => activeWaterLevel = (int)level;
    public void SetApplyUrbanLevel(bool toggle) => applyUrbanLevel = toggle;
    public void SetUrbanLevel(float level) => activeUrbanLevel = (int)level;
    public void SetApplyFarmLevel(bool toggle) => applyFarmLevel = toggle;
    public void SetFarmLevel(float level) => activeFarmLevel = (int)level;
    public void SetApplyPlantLevel(bool toggle) => applyPlantLevel = toggle;
    public void SetPlantLevel(float level) => activePlantLevel = (int)level;
    public void SetApplySpecialIndex(bool toggle) => applySpecialIndex = toggle;
    public void SetSpecialIndex(float index) => activeSpecialIndex = (int)index;
    public void SetBrushSize(float size) => brushSize = (int)size;
    public void SetRiverMode(int mode) => riverMode = (OptionalToggle)mode;
    public void SetRoadMode(int mode) => roadMode = (OptionalToggle)mode;
    public void SetWalledMode(int mode) => walledMode = (OptionalToggle)mode;

    public void SetEditMode(bool toggle) => Enabled = toggle;

    public void ShowGrid(bool visible)
    {
        if (terrainMaterial is null) return;
        if (visible) terrainMaterial.EnableKeyword(GridKeyword);
        else terrainMaterial.DisableKeyword(GridKeyword);
    }

    protected override void OnCreated()
    {
        terrainMaterial?.DisableKeyword(GridKeyword);
        ShaderGlobals.EnableKeyword(EditModeKeyword);
        SetEditMode(true);
        ShowGrid(true);
    }

    protected override void OnDisabled()
    {
        previousCell = null;
        EndStroke();
    }

    public HexCell? GetCellUnderCursor(int type) => hexGrid is null ? null : HexPointer.CellUnder(hexGrid, type);

    public void HandleInput(int type) => HandleCell(GetCellUnderCursor(type));

    /// <summary>What <see cref="HandleInput"/> does with the cell it found (benchmarks drive it directly).</summary>
    internal void HandleCell(HexCell? currentCell)
    {
        if (currentCell is null)
        {
            previousCell = null;
            return;
        }
        if (previousCell is not null && previousCell != currentCell) ValidateDrag(currentCell);
        else isDrag = false;
        EditCells(currentCell);
        previousCell = currentCell;
    }

    public void CreateUnit(int type)
    {
        HexCell? cell = GetCellUnderCursor(type);
        if (cell is null || cell.Unit) return;
        HexMapFactory.CreateUnit(hexGrid!, cell, Engine.Random.Range(0f, 360f));
    }

    public void DestroyUnit(int type)
    {
        HexCell? cell = GetCellUnderCursor(type);
        if (cell is not null && cell.Unit) hexGrid!.RemoveUnit(cell.Unit!);
    }

    private void ValidateDrag(HexCell currentCell)
    {
        for (dragDirection = HexDirection.NE; dragDirection <= HexDirection.NW; dragDirection++)
        {
            if (previousCell!.GetNeighbor(dragDirection) == currentCell)
            {
                isDrag = true;
                return;
            }
        }
        isDrag = false;
    }

    /// <summary>Paints every cell within <see cref="BrushSize"/> steps of <paramref name="center"/>; cells off the map are skipped.</summary>
    public void EditCells(HexCell center)
    {
        int centerX = center.coordinates.X;
        int centerZ = center.coordinates.Z;
        for (int r = 0, z = centerZ - brushSize; z <= centerZ; z++, r++)
        for (int x = centerX - r; x <= centerX + brushSize; x++)
            EditCell(hexGrid!.GetCell(new HexCoordinates(x, z)));
        for (int r = 0, z = centerZ + brushSize; z > centerZ; z--, r++)
        for (int x = centerX - brushSize; x <= centerX + r; x++)
            EditCell(hexGrid!.GetCell(new HexCoordinates(x, z)));
    }

    private void EditCell(HexCell? cell)
    {
        if (cell is null) return;
        RecordBefore(cell);
        if (activeTerrainTypeIndex >= 0) cell.TerrainTypeIndex = activeTerrainTypeIndex;
        if (applyElevation) cell.Elevation = activeElevation;
        if (applyWaterLevel) cell.WaterLevel = activeWaterLevel;
        if (applySpecialIndex) cell.SpecialIndex = activeSpecialIndex;
        if (applyUrbanLevel) cell.UrbanLevel = activeUrbanLevel;
        if (applyFarmLevel) cell.FarmLevel = activeFarmLevel;
        if (applyPlantLevel) cell.PlantLevel = activePlantLevel;
        if (riverMode == OptionalToggle.No) cell.RemoveRiver();
        if (roadMode == OptionalToggle.No) cell.RemoveRoads();
        if (walledMode != OptionalToggle.Ignore) cell.Walled = walledMode == OptionalToggle.Yes;
        if (!isDrag) return;
        HexCell? otherCell = cell.GetNeighbor(dragDirection.Opposite());
        if (otherCell is null) return;
        RecordBefore(otherCell);
        if (riverMode == OptionalToggle.Yes) otherCell.SetOutgoingRiver(dragDirection);
        if (roadMode == OptionalToggle.Yes) otherCell.AddRoad(dragDirection);
    }
}
