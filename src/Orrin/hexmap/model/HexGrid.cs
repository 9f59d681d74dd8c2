using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// One hex map: its cells grouped into chunks and chunk columns, the neighbour links (across the
/// east–west seam too when the map wraps), the units, cell look-ups, path search, visibility and
/// the map file.
/// </summary>
public sealed partial class HexGrid : SceneComponent
{
    // Configured on the scene; templates left empty fall back to plain defaults.
    public int cellCountX = 20;
    public int cellCountZ = 15;
    public bool wrapping;
    public HexCell? cellPrefab;
    public UIText? cellLabelPrefab;
    public HexGridChunk? chunkPrefab;
    public HexUnit? unitPrefab;
    public NoiseTexture? noiseSource;
    public int seed;

    private Transform[] columns = Array.Empty<Transform>();
    private HexGridChunk[] chunks = Array.Empty<HexGridChunk>();
    private HexCell[] cells = Array.Empty<HexCell>();
    private int chunkCountX, chunkCountZ;
    private int currentCenterColumnIndex = -1;
    private HexCellShaderData? cellShaderData;
    private HexFeatureThresholds featureThresholds = HexFeatureThresholds.Default;

    public int ChunkCountX => chunkCountX;
    public int ChunkCountZ => chunkCountZ;
    public int CellCount => cells.Length;
    public HexCellShaderData ShaderData => cellShaderData!;
    internal IReadOnlyList<Transform> Columns => columns;
    internal IReadOnlyList<HexGridChunk> Chunks => chunks;

    /// <summary>
    /// How densely the map's urban, farm and plant levels place features. A game's choice, kept
    /// with the grid while it runs (map files keep their format and do not store it); setting
    /// another table rebuilds every chunk.
    /// </summary>
    public HexFeatureThresholds FeatureThresholds
    {
        get => featureThresholds;
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(FeatureThresholds));
            bool changed = !value.SameAs(featureThresholds);
            featureThresholds = value;
            HexMapState.Current.featureThresholds = value;
            if (!changed) return;
            for (int i = 0; i < chunks.Length; i++) chunks[i].Refresh();
        }
    }

    protected override void OnCreated()
    {
        ResolveTemplates();
        HexMetrics.noiseSource = noiseSource;
        HexMetrics.InitializeHashGrid(seed);
        HexMapState.Current.featureThresholds = featureThresholds;
        HexUnit.unitPrefab = unitPrefab;
        cellShaderData = AddComponent<HexCellShaderData>();
        cellShaderData.Grid = this;
        CreateMap(cellCountX, cellCountZ, wrapping);
    }

    protected override void OnEnabled()
    {
        if (HexMetrics.noiseSource is not null) return;
        // The map's static state was dropped (another map ran meanwhile): restore it.
        ResolveTemplates();
        HexMetrics.noiseSource = noiseSource;
        HexMetrics.InitializeHashGrid(seed);
        HexUnit.unitPrefab = unitPrefab;
        HexMetrics.wrapSize = wrapping ? cellCountX : 0;
        HexMapState.Current.featureThresholds = featureThresholds;
        ResetVisibility();
    }

    private void ResolveTemplates()
    {
        noiseSource ??= NoiseTexture.Default;
        if (cellPrefab == null) cellPrefab = DefaultHexTemplates.Cell;
        if (cellLabelPrefab == null) cellLabelPrefab = DefaultHexTemplates.Label;
        if (chunkPrefab == null) chunkPrefab = DefaultHexTemplates.Chunk;
        if (unitPrefab == null) unitPrefab = DefaultHexTemplates.Unit;
    }

    // Script listeners hold this object; dropping them frees both sides.
    protected override void OnDestroyed()
    {
        PathChanged = null;
        UnitArrived = null;
    }

    /// <summary>
    /// Both sides must be whole numbers of chunks. The product is taken as long so that it cannot
    /// overflow: 50,000 × 50,000 is 2.5 billion, above int.MaxValue, and is refused. Callers can
    /// then multiply x and z as int.
    /// </summary>
    public static bool IsSupportedMapSize(int x, int z) =>
        x > 0 && x % HexMetrics.chunkSizeX == 0 && z > 0 && z % HexMetrics.chunkSizeZ == 0 && (long)x * z <= int.MaxValue;

    /// <summary>
    /// Why a map of x × z cells is too large to build (more cells than the setting
    /// <c>--map-max-cells</c> allows), or none. Maps come from saves and other players: every
    /// cell costs objects and meshes, so the limit keeps memory and build time bounded.
    /// </summary>
    public static string? SizeLimitProblem(int x, int z)
    {
        long cells = (long)x * z;
        int max = Settings.Current.MapMaxCells;
        if (cells <= max) return null;
        return $"A map of {x} × {z} cells ({cells:N0}) is larger than the {max:N0} cells allowed (setting --map-max-cells).";
    }

    /// <summary>Replaces the map with an empty one of x × z cells; false (map kept) for an unsupported or too large size.</summary>
    public bool CreateMap(int x, int z, bool wrapping)
    {
        if (!IsSupportedMapSize(x, z))
        {
            EngineLog.Error("Unsupported map size.");
            return false;
        }
        if (SizeLimitProblem(x, z) is { } tooLarge)
        {
            EngineLog.Error(tooLarge);
            return false;
        }

        ClearPath();
        ClearUnits();
        foreach (var column in columns) EngineObject.Destroy(column.SceneObject);

        cellCountX = x;
        cellCountZ = z;
        this.wrapping = wrapping;
        currentCenterColumnIndex = -1;
        HexMetrics.wrapSize = wrapping ? cellCountX : 0;
        chunkCountX = cellCountX / HexMetrics.chunkSizeX;
        chunkCountZ = cellCountZ / HexMetrics.chunkSizeZ;
        cellShaderData!.Initialize(cellCountX, cellCountZ);
        try
        {
            CreateChunks();
            CreateCells();
        }
        catch (MapBuildCancelledException)
        {
            // Quitting: what was built goes, so nothing walks a half-made map on the way out.
            foreach (var column in columns) EngineObject.Destroy(column.SceneObject);
            columns = Array.Empty<Transform>();
            chunks = Array.Empty<HexGridChunk>();
            cells = Array.Empty<HexCell>();
            cellCountX = cellCountZ = chunkCountX = chunkCountZ = 0;
            throw;
        }
        return true;
    }

    private void CreateChunks()
    {
        columns = new Transform[chunkCountX];
        for (int x = 0; x < chunkCountX; x++) columns[x] = SceneObject.CreateChild("Column").Transform;

        chunks = new HexGridChunk[chunkCountX * chunkCountZ];
        for (int z = 0, i = 0; z < chunkCountZ; z++)
        for (int x = 0; x < chunkCountX; x++)
        {
            // Chunks with the same x share a column, whatever their z, so moving one column moves
            // a full north–south strip.
            var chunk = chunks[i++] = ObjectCloner.Instantiate(chunkPrefab!);
            chunk.Transform.SetParent(columns[x], false);
        }
    }

    private void CreateCells()
    {
        cells = new HexCell[cellCountZ * cellCountX];
        for (int z = 0, i = 0; z < cellCountZ; z++)
        {
            // A big map takes seconds to build: a quit (window closed, SIGTERM) is answered between rows.
            MapBuildCancelledException.ThrowIfQuitting(Engine);
            for (int x = 0; x < cellCountX; x++)
                CreateCell(x, z, i++);
        }
    }

    private void CreateCell(int x, int z, int i)
    {
        Vector3 position;
        // z / 2 is an integer division, so odd rows shift by half a cell and even rows do not: z =
        // 3 gives 1.5 - 1 = 0.5, z = 4 gives 2 - 2 = 0.
        position.X = (x + z * 0.5f - z / 2) * HexMetrics.innerDiameter;
        position.Y = 0f;
        position.Z = z * (HexMetrics.outerRadius * 1.5f);

        HexCell cell = cells[i] = ObjectCloner.Instantiate(cellPrefab!);
        cell.Transform.LocalPosition = position;
        cell.coordinates = HexCoordinates.FromOffsetCoordinates(x, z);
        cell.Index = i;
        cell.ColumnIndex = x / HexMetrics.chunkSizeX;
        cell.ShaderData = cellShaderData;
        // The outer ring (only the top and bottom rows of a wrapping map) is never explored.
        cell.Explorable = wrapping
            ? z > 0 && z < cellCountZ - 1
            : x > 0 && z > 0 && x < cellCountX - 1 && z < cellCountZ - 1;

        if (x > 0)
        {
            cell.SetNeighbor(HexDirection.W, cells[i - 1]);
            // The last cell of a row closes the seam: i - x is the first cell of the same row.
            if (wrapping && x == cellCountX - 1) cell.SetNeighbor(HexDirection.E, cells[i - x]);
        }
        if (z > 0)
        {
            if ((z & 1) == 0)
            {
                // In an even row the cell below with the same x lies to the south-east. Across the
                // seam, south-west of x = 0 is the last cell of the row below, i - 1: on a map 20
                // wide, cell 40 links to 39.
                cell.SetNeighbor(HexDirection.SE, cells[i - cellCountX]);
                if (x > 0) cell.SetNeighbor(HexDirection.SW, cells[i - cellCountX - 1]);
                else if (wrapping) cell.SetNeighbor(HexDirection.SW, cells[i - 1]);
            }
            else
            {
                // Odd rows sit half a cell further east, so the same x below is south-west. Across
                // the seam, south-east of the last cell is the first of the row below: on a map 20
                // wide, cell 39 links to 39 - 40 + 1 = 0.
                cell.SetNeighbor(HexDirection.SW, cells[i - cellCountX]);
                if (x < cellCountX - 1) cell.SetNeighbor(HexDirection.SE, cells[i - cellCountX + 1]);
                else if (wrapping) cell.SetNeighbor(HexDirection.SE, cells[i - cellCountX * 2 + 1]);
            }
        }

        UIText label = ObjectCloner.Instantiate(cellLabelPrefab!);
        UIRect rect = label.GetComponent<UIRect>() ?? label.AddComponent<UIRect>();
        // Canvas units run y down; the chunk canvas lies flat with its y along the map's z.
        rect.AnchoredPosition = new Vector2(position.X, -position.Z) * HexGridChunk.CanvasUnitsPerMapUnit;
        // Must be set before AddCellToChunk, where the chunk moves this rectangle onto its canvas
        // and skips a missing one.
        cell.uiRect = rect;

        cell.Elevation = 0;
        AddCellToChunk(x, z, cell);
    }

    private void AddCellToChunk(int x, int z, HexCell cell)
    {
        // With 5 × 5 chunks on a map 20 cells wide, cell (7, 11) goes to chunk 1 + 2 × 4 = 9, at
        // local position (2, 1), which is index 2 + 1 × 5 = 7.
        HexGridChunk chunk = chunks[x / HexMetrics.chunkSizeX + z / HexMetrics.chunkSizeZ * chunkCountX];
        int localX = x - x / HexMetrics.chunkSizeX * HexMetrics.chunkSizeX;
        int localZ = z - z / HexMetrics.chunkSizeZ * HexMetrics.chunkSizeZ;
        chunk.AddCell(localX + localZ * HexMetrics.chunkSizeX, cell);
    }

    /// <summary>The cell whose terrain the ray hits first, or none when it hits no map collider.</summary>
    public HexCell? GetCell(Ray ray)
    {
        if (Physics.Raycast(ray, out RaycastHit hit)) return GetCell(hit.Point);
        return null;
    }

    /// <summary>The cell under a world position, or none.</summary>
    public HexCell? GetCell(Vector3 position)
    {
        // Cells are laid out in the grid's local space, so the world position is converted before
        // it becomes coordinates.
        position = Transform.InverseTransformPoint(position);
        return GetCell(HexCoordinates.FromPosition(position));
    }

    public HexCell? GetCell(HexCoordinates coordinates)
    {
        int z = coordinates.Z;
        if (z < 0 || z >= cellCountZ) return null;
        // Adding z / 2 turns the slanted X axis back into a column: X = -1, Z = 3 is column 0.
        // Both bounds are checked because column 20 of a row 20 wide would otherwise index the
        // first cell of the next row.
        int x = coordinates.X + z / 2;
        if (x < 0 || x >= cellCountX) return null;
        return cells[x + z * cellCountX];
    }

    /// <summary>The cell at offset position (x along its row, z the row); an offset outside the map is refused.</summary>
    public HexCell GetCell(int xOffset, int zOffset)
    {
        // Unchecked, an x past the row's end would silently name a cell of the next row.
        if ((uint)xOffset >= (uint)cellCountX || (uint)zOffset >= (uint)cellCountZ)
            throw new ArgumentOutOfRangeException(nameof(xOffset), $"The offset ({xOffset}, {zOffset}) is outside the {cellCountX} × {cellCountZ} map.");
        return cells[xOffset + zOffset * cellCountX];
    }

    public HexCell GetCell(int cellIndex)
    {
        if ((uint)cellIndex >= (uint)cells.Length)
            throw new ArgumentOutOfRangeException(nameof(cellIndex), $"The cell index {cellIndex} is outside the map's {cells.Length} cells (0 to {cells.Length - 1}).");
        return cells[cellIndex];
    }

    /// <summary>Whether <paramref name="cell"/> is one of this map's current cells.</summary>
    public bool IsCellOfThisMap(HexCell? cell) =>
        cell is not null && (uint)cell.Index < (uint)cells.Length && ReferenceEquals(cells[cell.Index], cell);

    /// <summary>Chunks still waiting for their rebuild: a new or loaded map is built over several frames.</summary>
    public int DirtyChunkCount
    {
        get
        {
            int dirty = 0;
            for (int i = 0; i < chunks.Length; i++)
                if (chunks[i].IsDirty) dirty++;
            return dirty;
        }
    }

    /// <summary>The share of the map's chunks built, from 0 to 1.</summary>
    public float BuildProgress => chunks.Length == 0 ? 1f : 1f - DirtyChunkCount / (float)chunks.Length;

    public void ShowUI(bool visible)
    {
        for (int i = 0; i < chunks.Length; i++) chunks[i].ShowUI(visible);
    }

    /// <summary>Arranges the chunk columns of a wrapping map around the column under <paramref name="xPosition"/>.</summary>
    public void CenterMap(float xPosition)
    {
        int centerColumnIndex = (int)(xPosition / (HexMetrics.innerDiameter * HexMetrics.chunkSizeX));
        if (centerColumnIndex == currentCenterColumnIndex) return;
        currentCenterColumnIndex = centerColumnIndex;

        // With 4 columns and centre 0 the range is -2 to 2, so column 3 moves one map width west;
        // with centre 3 it is 1 to 5, so column 0 moves one width east. The offsets are absolute
        // and do not add up over calls.
        int minColumnIndex = centerColumnIndex - chunkCountX / 2;
        int maxColumnIndex = centerColumnIndex + chunkCountX / 2;
        float mapWidth = chunkCountX * (HexMetrics.innerDiameter * HexMetrics.chunkSizeX);
        for (int i = 0; i < columns.Length; i++)
        {
            float x = i < minColumnIndex ? mapWidth : i > maxColumnIndex ? -mapWidth : 0f;
            columns[i].LocalPosition = new Vector3(x, 0f, 0f);
        }
    }

    public void MakeChildOfColumn(Transform child, int columnIndex) => child.SetParent(columns[columnIndex], false);
}
