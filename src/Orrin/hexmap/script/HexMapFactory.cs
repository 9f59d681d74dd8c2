using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// Builds the parts of a map scene the way the client's map scenes do, so scripts (and scenes)
/// get a ready map in one call: a grid with its default templates and a pick surface, the map
/// camera rig with the main camera, a light, a generator and the game UI.
/// </summary>
public static class HexMapFactory
{
    /// <summary>
    /// A map of the given size in a new scene object "Hex Grid": empty, flat, its cells unexplored,
    /// with a flat pick surface under it so pointer rays find cells. The size must be a positive
    /// multiple of 5 each way.
    /// </summary>
    public static HexGrid CreateGrid(int cellCountX = 20, int cellCountZ = 15, bool wrapping = false, int seed = 1234)
    {
        CheckSize(cellCountX, cellCountZ);
        var gridObject = new SceneObject("Hex Grid");
        gridObject.SetActive(false);
        var grid = gridObject.AddComponent<HexGrid>();
        grid.cellCountX = cellCountX;
        grid.cellCountZ = cellCountZ;
        grid.wrapping = wrapping;
        grid.seed = seed;
        gridObject.SetActive(true);
        EnsurePickSurface(grid);
        return grid;
    }

    /// <summary>
    /// A grid (<see cref="CreateGrid"/>), the map camera rig over its middle with the main camera,
    /// and a sun: a map that draws and can be pointed at.
    /// </summary>
    public static HexGrid CreateMap(int cellCountX = 20, int cellCountZ = 15, bool wrapping = false, int seed = 1234)
    {
        var grid = CreateGrid(cellCountX, cellCountZ, wrapping, seed);
        CreateCamera(grid);
        CreateSun();
        return grid;
    }

    /// <summary>The map camera rig ("Hex Map Camera" → Swivel → Stick → "Main Camera") over the grid's middle; its camera becomes the main one.</summary>
    public static HexMapCamera CreateCamera(HexGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var rigObject = new SceneObject("Hex Map Camera");
        rigObject.SetActive(false);
        var stick = rigObject.CreateChild("Swivel").CreateChild("Stick");
        // The map is picked through the main camera: there is one.
        foreach (var other in Camera.All) other.IsMain = false;
        var camera = stick.CreateChild("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.FarClip = 2000f;
        var rig = rigObject.AddComponent<HexMapCamera>();
        rig.grid = grid;
        rigObject.SetActive(true);
        rig.Swivel!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 45f * MathUtil.Deg2Rad);
        rig.Stick!.LocalPosition = new Vector3(0f, 0f, -150f);
        rigObject.Transform.LocalPosition = new Vector3(grid.cellCountX * HexMetrics.innerDiameter * 0.5f, 0f, grid.cellCountZ * HexMetrics.outerRadius * 0.75f);
        return rig;
    }

    /// <summary>The map's light, from above at an angle.</summary>
    public static DirectionalLight CreateSun()
    {
        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        return sun;
    }

    /// <summary>
    /// A generator for the grid, on an inactive object "Hex Map Generator" so that it generates
    /// only when asked (<see cref="HexMapGenerator.GenerateMap"/>); with <c>useFixedSeed</c> and
    /// <c>seed</c> set, the same seed gives the same map.
    /// </summary>
    public static HexMapGenerator CreateGenerator(HexGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var generatorObject = new SceneObject("Hex Map Generator");
        generatorObject.SetActive(false);
        var generator = generatorObject.AddComponent<HexMapGenerator>();
        generator.grid = grid;
        return generator;
    }

    /// <summary>
    /// The game UI for the grid in play mode, on an object "Hex Game UI". With
    /// <paramref name="applyRules"/> false it only reports the pointer (its cell events) and
    /// leaves selection, path preview and moves to the script.
    /// </summary>
    public static HexGameUI CreateGameUI(HexGrid grid, bool applyRules = true)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var uiObject = new SceneObject("Hex Game UI");
        uiObject.SetActive(false);
        var gameUI = uiObject.AddComponent<HexGameUI>();
        gameUI.grid = grid;
        gameUI.applyRules = applyRules;
        uiObject.SetActive(true);
        gameUI.SetEditMode(false);
        return gameUI;
    }

    /// <summary>
    /// An overview of the whole map in the top-right corner of the screen, on a canvas of its own
    /// ("Hex Map Overview Canvas", scaled with the window's shorter side, never below 0.6): the map from above, the
    /// outline of what <paramref name="rig"/> (by default the current map camera) sees, the units;
    /// a press or drag on it moves the camera there.
    /// </summary>
    public static HexMapOverview CreateOverview(HexGrid grid, HexMapCamera? rig = null, int sortOrder = 5)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var canvas = UiFactory.Canvas("Hex Map Overview Canvas", sortOrder);
        canvas.ReferenceResolution = new Vector2(1080f, 1080f);
        canvas.MinimumScale = 0.6f; // still a target for a finger on a small window
        var overview = HexMapOverview.Create(canvas.SceneObject, grid, new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(360f, 300f));
        overview.rig = rig;
        return overview;
    }

    /// <summary>A new unit from the grid's unit template, standing on <paramref name="cell"/> (which must be free) and facing <paramref name="orientation"/> degrees.</summary>
    public static HexUnit CreateUnit(HexGrid grid, HexCell cell, float orientation = 0f)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(cell);
        if (!grid.IsCellOfThisMap(cell)) throw new ArgumentException($"The cell {cell.coordinates} is not a cell of this map.", nameof(cell));
        if (cell.Unit) throw new ArgumentException($"The cell {cell.coordinates} already holds a unit.", nameof(cell));
        var unit = ObjectCloner.Instantiate(grid.UnitTemplate);
        grid.AddUnit(unit, cell, orientation);
        return unit;
    }

    /// <summary>Adds the flat pick surface under the grid unless it has one.</summary>
    public static HexMapPickSurface EnsurePickSurface(HexGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var existing = grid.SceneObject.GetComponentInChildren<HexMapPickSurface>();
        if (existing is not null) return existing;
        var surface = grid.SceneObject.CreateChild("Pick Surface");
        surface.SetActive(false);
        var pick = surface.AddComponent<HexMapPickSurface>();
        pick.grid = grid;
        surface.SetActive(true);
        return pick;
    }

    private static void CheckSize(int x, int z)
    {
        if (!HexGrid.IsSupportedMapSize(x, z))
            throw new ArgumentException($"Unsupported map size {x} × {z}: both sides must be positive multiples of {HexMetrics.chunkSizeX}.");
    }
}
