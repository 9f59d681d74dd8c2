using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.Client.Scenes;

/// <summary>
/// The map scene's keys and pointer: L labels, G grid, M edit mode, a left-button drag pans the
/// map camera; shows the cell under the pointer and counts frames.
/// </summary>
public sealed class HexMapSceneControls : SceneComponent
{
    private HexGrid? grid;
    private Camera? camera;
    private UIText? status;
    private string? problem;
    /// <summary>
    /// Both start false, so the first press of L or G turns its overlay on.
    /// </summary>
    private bool labels, gridLines;
    private Vector2 lastMouse;
    private long frames;
    private float fpsTime;
    private int fpsFrames;
    private float fps;

    public void Set(HexGrid grid, Camera camera, UIText status, string? problem)
    {
        this.grid = grid;
        this.camera = camera;
        this.status = status;
        this.problem = problem;
    }

    /// <summary>The cell under the pointer at the last frame, or none.</summary>
    public HexCell? PointedCell { get; private set; }

    protected override void Update()
    {
        if (grid == null || camera == null) return;
        // Tall and square windows see as much of the map across as a landscape one.
        camera.FieldOfView = HexMapCamera.FieldOfViewFor(Screen.Width, Screen.Height);
        HexMapMaterials materials = HexMapMaterials.Of(Engine);
        if (GameInput.GetKeyDown(KeyCode.L)) grid.ShowUI(labels = !labels);
        if (GameInput.GetKeyDown(KeyCode.G)) materials.ShowGrid(gridLines = !gridLines);
        if (GameInput.GetKeyDown(KeyCode.M))
        {
            if (ShaderGlobals.IsKeywordEnabled(HexMapMaterials.EditModeKeyword)) ShaderGlobals.DisableKeyword(HexMapMaterials.EditModeKeyword);
            else ShaderGlobals.EnableKeyword(HexMapMaterials.EditModeKeyword);
        }

        Vector2 mouse = GameInput.MousePosition;
        if (GameInput.GetMouseButton(0) && !GameInput.GetMouseButtonDown(0) && !GameInput.IsPointerOverUI)
        {
            Vector2 delta = mouse - lastMouse;
            if (delta != Vector2.Zero) HexMapCamera.OffsetPosition(Math.Clamp(delta.X * -0.05f, -1f, 1f), Math.Clamp(delta.Y * 0.05f, -1f, 1f));
        }
        lastMouse = mouse;

        PointedCell = grid.GetCell(camera.ScreenPointToRay(mouse));

        frames++;
        fpsFrames++;
        fpsTime += FrameTime.UnscaledDelta;
        if (fpsTime >= 0.5f)
        {
            fps = fpsFrames / fpsTime;
            fpsFrames = 0;
            fpsTime = 0f;
        }
        if (status != null)
        {
            status.Text = StatusText(materials);
            FitBacking(status);
        }
    }

    // The backing grows and shrinks with the lines the text wraps into at its width.
    private void FitBacking(UIText text)
    {
        if (text.Transform.Parent?.SceneObject.GetComponent<UIRect>() is not { } backing) return;
        float scale = text.Rect.LayoutScale;
        if (!(scale > 0f) || text.Rect.ScreenRect.Width <= 0f) return;
        ITextMeasurer measurer = UiSystem.For(Engine).TextMeasurer;
        int lines = Math.Max(1, text.LayOut(measurer).Count);
        float height = lines * measurer.LineHeight(text.PixelFontSize) / scale + 2f * HexMapScene.StatusPadding;
        backing.SizeDelta = new Vector2(backing.SizeDelta.X, MathF.Ceiling(height));
    }

    private string StatusText(HexMapMaterials materials)
    {
        string cell = PointedCell is { } c
            ? $"cell {c.coordinates} · elevation {c.Elevation} · terrain {c.TerrainTypeIndex}{(c.IsUnderwater ? " · water" : "")}"
            : "no cell under the pointer";
        string mode = ShaderGlobals.IsKeywordEnabled(HexMapMaterials.EditModeKeyword) ? "edit mode" : "game view";
        string shaders = materials.FromArchive ? "" : " · built-in shaders";
        // A large map is built over many frames: say how far it got.
        float progress = grid!.BuildProgress;
        string building = progress < 1f ? $" · building map {(int)(progress * 100f)}%" : "";
        return $"frame {frames} · {fps:F0} fps · {mode}{shaders}{building}\n{cell}\nWASD move · Q/E turn · wheel zoom · drag · L labels · G grid · M edit mode" +
            (problem is null ? "" : "\n" + problem);
    }
}
