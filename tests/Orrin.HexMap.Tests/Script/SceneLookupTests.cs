/*
 * Looks up scenes, objects and components from Lua through CS.Orrin.Scenes, covering a loaded
 * editor scene, objects kept across scenes, destroyed objects and bad arguments. The scripts
 * assert on what they find, while failing lookups are checked by the message from ErrorOf.
 */
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Script;

public class SceneLookupTests : MapScriptTest
{
    [Fact]
    public void AScriptThatOpensTheEditorSceneGetsItsParts()
    {
        Engine.Scenes.Register("hexeditor", _ => HexEditorSetup.Build());
        // Made before the scene is loaded, so it has to survive the load. Its camera competes with
        // the editor's own in the lookups below.
        var kept = new SceneObject("Kept");
        kept.CreateChild("Inner").AddComponent<Camera>();
        kept.KeepAcrossScenes();

        // Lookups on the scene leave out kept objects, while those on Scenes search the active
        // scene first and then the kept ones. That gives two cameras in all, with the editor's
        // main camera found first. The fourth argument of find turns off patterns, so the names
        // are matched as plain text.
        Run("""
            local Scenes = CS.Orrin.Scenes
            local scene = Scenes.Load('hexeditor')
            local names = {}
            local roots = scene:GetRootObjects()
            for i = 0, roots.Count - 1 do names[#names + 1] = roots[i].Name end
            local listed = table.concat(names, ',')
            assert(listed:find('Hex Grid', 1, true) and listed:find('Hex Map Camera', 1, true), listed)
            assert(not listed:find('Kept', 1, true), 'kept objects belong to no scene')

            local grid = Scenes.FindObjectOfType(CS.Orrin.HexGrid)
            assert(grid == scene:Find('Hex Grid'):GetComponent(CS.Orrin.HexGrid))
            assert(grid.CellCount == 300)
            local camera = scene:Find('Hex Map Camera/Swivel/Stick/Main Camera'):GetComponent(CS.Orrin.Engine.Camera)
            assert(camera.IsMain)
            assert(scene:FindObjectOfType(CS.Orrin.HexMapCamera).grid == grid)
            assert(scene:FindObjectOfType(CS.Orrin.HexMapEditor).hexGrid == grid)
            assert(scene:FindObjectOfType(CS.Orrin.HexGameUI).grid == grid)
            assert(scene:FindObjectOfType(CS.Orrin.HexMapGenerator).grid == grid, 'inactive objects are found too')
            assert(scene:FindObjectsOfType(CS.Orrin.HexCell).Count == 300)
            assert(grid.SceneObject:GetComponentsInChildren(CS.Orrin.HexCell).Count == 300)
            assert(grid.SceneObject:GetComponentInChildren(CS.Orrin.HexMapPickSurface) ~= nil)

            assert(scene:Find('Nothing') == nil and scene:Find('Hex Grid/Nothing') == nil)
            assert(scene:Find('Kept') == nil and Scenes.Find('Kept/Inner') ~= nil)
            assert(Scenes.FindObjectOfType(CS.Orrin.Engine.Camera) == camera, 'the active scene comes first')
            assert(Scenes.FindObjectsOfType(CS.Orrin.Engine.Camera).Count == 2)
            """);
    }

    [Fact]
    public void DestroyedObjectsAreNotFound()
    {
        // No frame runs between Destroy and the lookups, so an object must be hidden from them as
        // soon as it is destroyed.
        Run("""
            local gridObject = CS.Orrin.HexMapFactory.CreateGrid(5, 5).SceneObject
            CS.Orrin.Engine.EngineObject.Destroy(gridObject)
            assert(CS.Orrin.Scenes.Find('Hex Grid') == nil)
            assert(CS.Orrin.Scenes.FindObjectOfType(CS.Orrin.HexGrid) == nil)
            """);
    }

    /// <summary>
    /// HexMetrics is a type scripts can name but not a component, so it gets its own message, apart
    /// from the nil type.
    /// </summary>
    [Theory]
    [InlineData("CS.Orrin.Scenes.FindObjectOfType(CS.Orrin.HexMetrics)", "is not a scene component type")]
    [InlineData("CS.Orrin.Scenes.ActiveScene:Find('')", "ArgumentException")]
    [InlineData("CS.Orrin.Scenes.FindObjectOfType(nil)", "ArgumentNullException")]
    public void BadLookupsRaiseAtTheScriptLine(string call, string expected)
    {
        string message = ErrorOf("\n" + call);
        Assert.Contains("test:2:", message);
        Assert.Contains(expected, message);
    }
}
