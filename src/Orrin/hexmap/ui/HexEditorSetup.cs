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
        var grid = HexMapFactory.CreateGrid(cellCountX, cellCountZ, wrapping, seed);
        var rig = HexMapFactory.CreateCamera(grid);
        var camera = rig.SceneObject.GetComponentInChildren<Camera>()!;
        HexMapFactory.CreateSun();

        // The grid overlay is a keyword of the map's own terrain material.
        var parts = AttachTo(grid, HexMapMaterials.Of(grid.Engine).Terrain);
        return new HexEditorScene(grid, rig, camera, parts.Generator, parts.Editor, parts.GameUI, parts.Panels);
    }

    /// <summary>Adds the pick surface, generator, editor, game UI and panels to a scene that has a grid.</summary>
    public static (HexMapGenerator Generator, HexMapEditor Editor, HexGameUI GameUI, HexEditorPanels Panels) AttachTo(HexGrid grid, Material? terrainMaterial)
    {
        HexMapFactory.EnsurePickSurface(grid);
        // Kept inactive: the generator works when the new-map menu calls it, not on its own at start.
        var generator = HexMapFactory.CreateGenerator(grid);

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
