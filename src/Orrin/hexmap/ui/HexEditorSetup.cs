using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Builds a map to edit: a grid, the map camera rig, the generator, the editor, the game UI and
/// the panels. Scenes that bring their own grid can call <see cref="AttachTo"/> instead.
/// </summary>
public static class HexEditorSetup
{
    public static HexEditorScene Build(int cellCountX = 20, int cellCountZ = 15, bool wrapping = false, int seed = 1234)
    {
        var gridObject = new SceneObject("Hex Grid");
        gridObject.SetActive(false);
        var grid = gridObject.AddComponent<HexGrid>();
        grid.cellCountX = cellCountX;
        grid.cellCountZ = cellCountZ;
        grid.wrapping = wrapping;
        grid.seed = seed;
        gridObject.SetActive(true);

        var rigObject = new SceneObject("Hex Map Camera");
        rigObject.SetActive(false);
        var stick = rigObject.CreateChild("Swivel").CreateChild("Stick");
        var camera = stick.CreateChild("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.FarClip = 2000f;
        var rig = rigObject.AddComponent<HexMapCamera>();
        rig.grid = grid;
        rigObject.SetActive(true);
        rig.Swivel!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 45f * MathUtil.Deg2Rad);
        rig.Stick!.LocalPosition = new Vector3(0f, 0f, -150f);
        rigObject.Transform.LocalPosition = new Vector3(cellCountX * HexMetrics.innerDiameter * 0.5f, 0f, cellCountZ * HexMetrics.outerRadius * 0.75f);

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);

        // The grid overlay is a keyword of the map's own terrain material.
        var parts = AttachTo(grid, HexMapMaterials.Of(grid.Engine).Terrain);
        return new HexEditorScene(grid, rig, camera, parts.Generator, parts.Editor, parts.GameUI, parts.Panels);
    }

    /// <summary>Adds the pick surface, generator, editor, game UI and panels to a scene that has a grid.</summary>
    public static (HexMapGenerator Generator, HexMapEditor Editor, HexGameUI GameUI, HexEditorPanels Panels) AttachTo(HexGrid grid, Material? terrainMaterial)
    {
        var surface = grid.SceneObject.CreateChild("Pick Surface");
        surface.SetActive(false);
        surface.AddComponent<HexMapPickSurface>().grid = grid;
        surface.SetActive(true);

        // Kept inactive: the generator works when the new-map menu calls it, not on its own at start.
        var generatorObject = new SceneObject("Hex Map Generator");
        generatorObject.SetActive(false);
        var generator = generatorObject.AddComponent<HexMapGenerator>();
        generator.grid = grid;

        var tools = new SceneObject("Hex Map Tools");
        tools.SetActive(false);
        var editor = tools.AddComponent<HexMapEditor>();
        editor.hexGrid = grid;
        editor.terrainMaterial = terrainMaterial;
        var gameUI = tools.AddComponent<HexGameUI>();
        gameUI.grid = grid;
        tools.SetActive(true);
        gameUI.SetEditMode(true);
        grid.ShowUI(false);

        var panels = HexEditorPanels.Create(grid, editor, gameUI, generator);
        return (generator, editor, gameUI, panels);
    }
}
