using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// A small picture of the whole map, north up, with the outline of what the map camera sees and
/// the units as dots; pressing or dragging on it moves the camera there. In play mode (the
/// edit-mode keyword off) unexplored cells stay dark and only units on visible cells show. The
/// picture is redrawn when the map changed, at most a few times a second.
/// </summary>
public sealed class HexMapOverview : UISelectable
{
    /// <summary>The picture's longest side in texels.</summary>
    public const int MaximumPictureSide = 640;
    private const float RedrawInterval = 0.2f;

    public HexGrid? grid;
    /// <summary>The camera rig it shows and moves; none means the current map camera.</summary>
    public HexMapCamera? rig;

    /// <summary>The largest size on its canvas (canvas units); the overview keeps the map's shape inside it.</summary>
    public Vector2 MaxSize = new(360f, 360f);

    private UIRawImage? picture;
    private HexMapOverviewMarks? marks;
    private Texture2D? texture;
    private float scale;
    private long seenSignature = long.MinValue;
    private bool stale = true;
    private double lastDrawTime = double.NegativeInfinity;

    /// <summary>The map picture (none until first drawn).</summary>
    public Texture2D? Texture => texture;

    /// <summary>Times the picture was drawn.</summary>
    public int DrawCount { get; private set; }

    /// <summary>The rig shown: the one set, else the current map camera.</summary>
    public HexMapCamera? Rig => rig != null ? rig : HexMapCamera.Instance;

    /// <summary>
    /// An overview under <paramref name="parent"/> (a canvas or an object on one), placed at
    /// <paramref name="anchor"/> (0,0 top-left … 1,1 bottom-right) and <paramref name="offset"/>
    /// canvas units from it.
    /// </summary>
    public static HexMapOverview Create(SceneObject parent, HexGrid grid, Vector2 anchor, Vector2 offset, Vector2 maxSize)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(grid);
        var obj = parent.CreateChild("Hex Map Overview");
        obj.SetActive(false);
        var frame = obj.AddComponent<UIImage>();
        frame.Color = new Color(0.08f, 0.09f, 0.11f, 0.92f);
        frame.RaycastTarget = true; // the map under the overview is neither painted nor panned
        var overview = obj.AddComponent<HexMapOverview>();
        overview.grid = grid;
        overview.MaxSize = maxSize;
        overview.TargetGraphic = null;
        overview.Rect.SetPlacement(anchor, anchor, offset, maxSize);

        overview.picture = obj.CreateChild("Picture").AddComponent<UIRawImage>();
        overview.picture.RaycastTarget = false;
        overview.picture.Rect.SetStretch(3, 3, 3, 3);
        overview.marks = obj.CreateChild("View").AddComponent<HexMapOverviewMarks>();
        overview.marks.Overview = overview;
        overview.marks.Rect.SetStretch(3, 3, 3, 3);
        obj.SetActive(true);
        return overview;
    }

    /// <summary>Where the picture lies on screen (pixels) at the last layout.</summary>
    public ScreenRect PictureRect => picture?.Rect.ScreenRect ?? default;

    protected override void BeforeLayout()
    {
        // The map's shape inside the largest size, the frame around it.
        if (grid == null || grid.cellCountX <= 0 || grid.cellCountZ <= 0) return;
        float aspect = HexMapTopDown.WorldWidth(grid.cellCountX) / HexMapTopDown.WorldHeight(grid.cellCountZ);
        float w = MaxSize.X, h = w / aspect;
        if (h > MaxSize.Y)
        {
            h = MaxSize.Y;
            w = h * aspect;
        }
        Rect.SizeDelta = new Vector2(w, h);
    }

    protected override void LateUpdate()
    {
        if (grid == null || grid.CellCount == 0) return;
        long signature = Signature(grid);
        if (signature != seenSignature)
        {
            seenSignature = signature;
            stale = true;
        }
        double now = Engine.Time.UnscaledTime;
        if (stale && now - lastDrawTime >= RedrawInterval) Redraw(now);
    }

    /// <summary>Draws the picture now (the overview does this itself when the map changed).</summary>
    public void Redraw() => Redraw(Engine.Time.UnscaledTime);

    private void Redraw(double now)
    {
        stale = false;
        lastDrawTime = now;
        var g = grid!;
        int cellSize = 24;
        var (w, h) = HexMapTopDown.ImageSize(g.cellCountX, g.cellCountZ, cellSize);
        while (cellSize > 2 && Math.Max(w, h) > MaximumPictureSide) (w, h) = HexMapTopDown.ImageSize(g.cellCountX, g.cellCountZ, --cellSize);
        int width = (int)Math.Min(w, Texture2D.MaxSize), height = (int)Math.Min(h, Texture2D.MaxSize);
        scale = cellSize / HexMetrics.innerDiameter;
        if (texture is null)
            texture = new Texture2D(width, height, "Hex Map Overview") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        else if (texture.Width != width || texture.Height != height)
            texture.Resize(width, height);
        HexMapPicture.Paint(g, texture.Pixels, width, height, scale, HidesUnexplored);
        texture.Apply();
        if (picture is not null) picture.Texture = texture;
        DrawCount++;
    }

    /// <summary>In play mode the overview shows only what the player has explored.</summary>
    public static bool HidesUnexplored => !ShaderGlobals.IsKeywordEnabled(HexMapMaterials.EditModeKeyword);

    // Moves whenever a chunk is refreshed, a cell's terrain or visibility changes, the map is replaced or the mode flips.
    private static long Signature(HexGrid grid)
    {
        long sum = grid.CellCount * 31L + grid.GetCell(0).GetHashCode();
        var chunks = grid.Chunks;
        for (int i = 0; i < chunks.Count; i++) sum += chunks[i].RefreshCount;
        sum = sum * 31 + grid.ShaderData.ChangeCount;
        return HidesUnexplored ? sum : ~sum;
    }

    protected override void OnPointerDown(in PointerEvent e) => JumpTo(e.Position);

    protected override void OnDrag(in PointerEvent e) => JumpTo(e.Position);

    /// <summary>Moves the map camera to the map point under a screen point of the overview (a point off the picture goes to its edge); false without a map, a camera, or while the camera is locked.</summary>
    public bool JumpTo(Vector2 screenPoint)
    {
        var camera = Rig;
        // A locked camera (a menu is open) takes no input, the overview's included.
        if (grid == null || camera == null || !camera.Enabled) return false;
        var r = PictureRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        float u = Math.Clamp((screenPoint.X - r.X) / r.Width, 0f, 1f), v = Math.Clamp((screenPoint.Y - r.Y) / r.Height, 0f, 1f);
        var picturePoint = new Vector2(u * HexMapTopDown.WorldWidth(grid.cellCountX), v * HexMapTopDown.WorldHeight(grid.cellCountZ));
        camera.MoveTo(HexMapTopDown.ToWorld(picturePoint, grid.cellCountZ, 1f));
        return true;
    }

    /// <summary>Where a grid-local map point lies on screen, over the overview's picture.</summary>
    public Vector2 ScreenPointOf(Vector3 mapPoint)
    {
        var r = PictureRect;
        if (grid == null) return r.Position;
        Vector2 p = HexMapTopDown.ToPicture(mapPoint, grid.cellCountZ, 1f);
        return new Vector2(r.X + p.X * r.Width / HexMapTopDown.WorldWidth(grid.cellCountX), r.Y + p.Y * r.Height / HexMapTopDown.WorldHeight(grid.cellCountZ));
    }

    protected override void OnDestroyed()
    {
        if (texture is not null) EngineObject.Destroy(texture);
        texture = null;
    }
}
