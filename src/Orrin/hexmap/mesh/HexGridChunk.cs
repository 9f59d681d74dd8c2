using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// A block of 5 × 5 cells drawn together. The component's enabled flag is its dirty flag: any
/// number of refreshes in one frame cost one rebuild, in that frame's late phase, or in a later
/// one when this frame's building time is spent (<see cref="HexChunkBuildBudget"/>).
/// </summary>
public sealed partial class HexGridChunk : SceneComponent
{
    private readonly HexCell?[] cells = new HexCell?[HexMetrics.chunkSizeX * HexMetrics.chunkSizeZ];
    private Canvas? gridCanvas;

    /// <summary>The chunk's cells, index (x mod 5) + (z mod 5) × 5.</summary>
    public IReadOnlyList<HexCell?> Cells => cells;

    /// <summary>Parent of the cells' label rectangles: the first canvas among the chunk's children.</summary>
    public Canvas GridCanvas
    {
        get
        {
            // Looked up on demand: the children of a fresh clone may not carry their components yet at creation.
            if (gridCanvas == null) gridCanvas = SceneObject.GetComponentInChildren<Canvas>() ?? CreateCanvas();
            return gridCanvas!;
        }
    }

    protected override void OnCreated() => gridCanvas = SceneObject.GetComponentInChildren<Canvas>();

    public void AddCell(int index, HexCell cell)
    {
        cells[index] = cell;
        cell.chunk = this;
        cell.Transform.SetParent(Transform, false);
        cell.uiRect?.Transform.SetParent(GridCanvas.Transform, false);
    }

    /// <summary>Schedules one rebuild in this frame's late phase.</summary>
    public void Refresh()
    {
        Enabled = true;
        RefreshCount++;
    }

    /// <summary>Refreshes asked for so far: a picture of the map is out of date when the sum over the chunks moved.</summary>
    internal int RefreshCount { get; private set; }

    public void ShowUI(bool visible) => GridCanvas.SceneObject.SetActive(visible);

    /// <summary>Whether the chunk waits for a rebuild.</summary>
    public bool IsDirty => Enabled;

    protected override void LateUpdate()
    {
        if (HexChunkBuildBudget.For(Engine).TryTake(Engine)) BuildNow();
    }

    /// <summary>Rebuilds now and is clean again.</summary>
    internal void BuildNow()
    {
        Triangulate();
        Enabled = false;
    }

    /// <summary>Rebuilds the chunk's geometry from its cells.</summary>
    public void Triangulate() => TriangulateGeometry();

    // Built by the chunk's meshing files (hexmap/mesh/HexGridChunk.*.cs).
    partial void TriangulateGeometry();

    private Canvas CreateCanvas()
    {
        var canvas = SceneObject.CreateChild("Hex Grid Canvas").AddComponent<Canvas>();
        canvas.AddComponent<UIRect>();
        ConfigureCanvas(canvas);
        return canvas;
    }

    /// <summary>
    /// Canvas units per map unit on the label canvases: text is drawn at its size in canvas units,
    /// so a finer canvas keeps small labels sharp.
    /// </summary>
    public const float CanvasUnitsPerMapUnit = 10f;

    /// <summary>
    /// Lays a label canvas flat over the map, read from above, centred on the chunk's origin (the
    /// cells' labels sit at their map positions). Labels show over the terrain, whatever the
    /// cells' heights.
    /// </summary>
    public static void ConfigureCanvas(Canvas canvas)
    {
        canvas.IsWorldSpace = true;
        canvas.WorldSize = System.Numerics.Vector2.Zero;
        canvas.WorldUnitsPerUnit = 1f / CanvasUnitsPerMapUnit;
        canvas.AlwaysOnTop = true;
        canvas.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, MathF.PI / 2f);
    }
}
