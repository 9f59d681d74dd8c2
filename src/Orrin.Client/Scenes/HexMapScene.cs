using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.Engine.UI;

namespace Orrin.Client.Scenes;

/// <summary>
/// The hex map drawn: the showcase map (or a saved map from <c>--map FILE</c>) under the map
/// camera (WASD/arrows move, Q/E turn, the wheel zooms, a drag pans), with toggles for the cell
/// labels (L), the grid (G) and edit mode (M), the cell under the pointer and a frame counter.
/// </summary>
public static class HexMapScene
{
    public const string Name = "hexmap";

    /// <summary>The map file to open instead of the showcase, set from the command line.</summary>
    public sealed record Options(string MapFile);

    /// <summary>The scene's parts, kept in the engine's services for tests.</summary>
    public sealed class Parts
    {
        public required HexGrid Grid { get; init; }
        public required HexMapCamera Rig { get; init; }
        public required Camera Camera { get; init; }
        public required HexUnit? Unit { get; init; }
        public required UIText Status { get; init; }
        public required HexMapOverview Overview { get; init; }
    }

    public static void Build(Scene scene)
    {
        var engine = Orrin.Engine.Engine.Current;
        OpenPackagedShaders(engine);

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.Intensity = 1f;

        var gridObject = new SceneObject("Hex Grid");
        gridObject.SetActive(false);
        var grid = gridObject.AddComponent<HexGrid>();
        grid.cellCountX = HexMapShowcase.Width;
        grid.cellCountZ = HexMapShowcase.Height;
        grid.seed = 1234;
        gridObject.SetActive(true);

        string? problem = null;
        HexUnit? unit = null;
        string? mapFile = engine.Services.Find<Options>()?.MapFile;
        if (mapFile is not null) problem = TryLoad(grid, mapFile);
        if (mapFile is null || problem is not null)
        {
            HexMapShowcase.Build(grid);
            unit = ObjectCloner.Instantiate(DefaultHexTemplates.Unit);
            var (ux, uz) = HexMapShowcase.Unit;
            grid.AddUnit(unit, grid.GetCell(ux, uz), 150f);
            gridObject.AddComponent<RevealAfterFirstFrame>();
        }
        else
        {
            // A saved map is shown whole, as the editor shows it.
            ShaderGlobals.EnableKeyword(HexMapMaterials.EditModeKeyword);
        }
        grid.ShowUI(false);

        HexMapCamera rig = BuildCameraRig(grid, out Camera camera);

        var status = BuildStatusLine();
        var overview = HexMapFactory.CreateOverview(grid, rig);
        if (problem is not null) EngineLog.Error(problem);
        rig.AddComponent<HexMapSceneControls>().Set(grid, camera, status, problem);

        engine.Services.Set(new Parts { Grid = grid, Rig = rig, Camera = camera, Unit = unit, Status = status, Overview = overview });
    }

    /// <summary>
    /// The status lines at the bottom, on a dark backing that follows their height so they read
    /// over any terrain; sized with the window's shorter side.
    /// </summary>
    private static UIText BuildStatusLine()
    {
        var canvas = UiFactory.Canvas("Overlay");
        canvas.ReferenceResolution = new Vector2(1080f, 1080f);
        canvas.MinimumScale = 0.6f; // legible on a small window
        var backing = UiFactory.Image(canvas.SceneObject, "Status Backing", new Color(0f, 0f, 0f, 0.62f));
        backing.Rect.AnchorMin = new Vector2(0f, 1f);
        backing.Rect.AnchorMax = new Vector2(1f, 1f);
        backing.Rect.Pivot = new Vector2(0.5f, 1f);
        backing.Rect.SizeDelta = new Vector2(-24f, 120f);
        backing.Rect.AnchoredPosition = new Vector2(0f, -12f);
        var status = UiFactory.Text(backing.SceneObject, "Status", "", 26, TextAlignment.UpperLeft, Color.White);
        status.Rect.SetStretch(StatusPadding, StatusPadding, StatusPadding, StatusPadding);
        return status;
    }

    /// <summary>Canvas units between the status text and the edge of its backing.</summary>
    internal const float StatusPadding = 10f;

    private static HexMapCamera BuildCameraRig(HexGrid grid, out Camera camera)
    {
        var root = new SceneObject("Hex Map Camera");
        root.SetActive(false);
        var swivel = root.CreateChild("Swivel");
        var stick = swivel.CreateChild("Stick");
        var cameraObject = stick.CreateChild("Main Camera");
        camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Background = new Color(0.05f, 0.06f, 0.09f);
        camera.NearClip = 1f;
        camera.FarClip = 1500f;
        var rig = root.AddComponent<HexMapCamera>();
        rig.grid = grid;
        root.Transform.LocalPosition = new Vector3((grid.cellCountX - 1) * 0.5f * HexMetrics.innerDiameter, 0f, (grid.cellCountZ - 1) * 0.5f * 1.5f * HexMetrics.outerRadius);
        root.SetActive(true);
        rig.ZoomTo(0.2f);
        // A tall window sees the whole map across rather than a strip of it with empty bands.
        if (Screen.Height > Screen.Width) rig.FrameWholeMap(Screen.Width, Screen.Height, HexMapCamera.FieldOfViewFor(Screen.Width, Screen.Height));
        return rig;
    }

    /// <summary>
    /// Building the map changed heights, so its first late phase resets all sight to the units'
    /// own; the showcase's lookouts look after that.
    /// </summary>
    private sealed class RevealAfterFirstFrame : SceneComponent
    {
        private int frames;

        protected override void Update()
        {
            if (++frames < 2) return;
            HexMapShowcase.Reveal(GetComponent<HexGrid>()!);
            Enabled = false;
        }
    }

    /// <summary>Loads a saved map; the reason it could not, or none.</summary>
    private static string? TryLoad(HexGrid grid, string path)
    {
        try
        {
            if (!File.Exists(path)) return $"Map file \"{path}\" does not exist; showing the showcase map.";
            return HexMapFile.Load(grid, path) ? null : $"Map file \"{path}\" could not be read (see the log); showing the showcase map.";
        }
        catch (MapBuildCancelledException)
        {
            return null;
        }
        catch (Exception ex) when (ex is MapFileException or IOException or UnauthorizedAccessException)
        {
            return $"Map file \"{path}\" could not be read: {ex.Message} Showing the showcase map.";
        }
    }

    /// <summary>
    /// Opens the "shader" archive of the packaged content (--packaged-dir) when nothing else has (this
    /// scene may open straight from the command line, before any start-up loading).
    /// </summary>
    private static void OpenPackagedShaders(Orrin.Engine.Engine engine)
    {
        var packages = PackageMgr.GetInstance();
        if (packages.GetAssetBundle(HexMapMaterials.ArchiveName) is not null) return;
        string folder = Settings.Current.PackagedDir;
        string manifestPath = Path.Combine(folder, "Bundle.txt");
        if (!File.Exists(manifestPath)) return;
        try
        {
            MD5Message? entry = FileMD5.Parse(File.ReadAllText(manifestPath))?.GetMD5Message(HexMapMaterials.ArchiveName);
            if (entry is null) return;
            ContentArchive? archive = ContentArchive.LoadFromFile(Path.Combine(folder, PathTool.HashFileName(HexMapMaterials.ArchiveName, entry)));
            if (archive is not null) packages.AddAssetBundle(HexMapMaterials.ArchiveName, archive);
        }
        catch (IOException ex)
        {
            EngineLog.Warning($"The packaged shader archive could not be opened: {ex.Message}");
        }
    }
}
