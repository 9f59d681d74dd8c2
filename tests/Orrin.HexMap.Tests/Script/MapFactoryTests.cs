/*
 * Builds maps, cameras, generators, game UIs and overviews from Lua through HexMapFactory. Most
 * checks are asserts inside the scripts; the C# side runs frames between them and looks at the
 * scene afterwards. Calls that should fail go through ErrorOf, which hands back the error message
 * for checking.
 */
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Script;

public class MapFactoryTests : MapScriptTest
{
    [Fact]
    public void AScriptMakesAMapThatDrawsAndCanBePointedAt()
    {
        var start = new SceneObject("Start Camera").AddComponent<Camera>();
        start.IsMain = true; // the start scene's, still there
        // The arguments are width, height, wrapping and seed. Ten cells across give ChunkCountX 2,
        // so a chunk is five cells wide. The new camera has to take over as main from the one made
        // above.
        Run("""
            local F = CS.Orrin.HexMapFactory
            local grid = F.CreateMap(10, 5, true, 77)
            assert(grid.cellCountX == 10 and grid.cellCountZ == 5 and grid.wrapping and grid.seed == 77)
            assert(grid.CellCount == 50 and grid.ChunkCountX == 2)
            local rig = CS.Orrin.Scenes.FindObjectOfType(CS.Orrin.HexMapCamera)
            assert(rig.grid == grid)
            assert(CS.Orrin.Engine.Camera.Main == rig.SceneObject:GetComponentInChildren(CS.Orrin.Engine.Camera), 'the map camera is the main one')
            local generator = F.CreateGenerator(grid)
            assert(not generator.SceneObject.ActiveSelf and generator.grid == grid)
            local ui = F.CreateGameUI(grid, false)
            assert(ui.grid == grid and not ui.applyRules and ui.Enabled)
            """);
        Engine.RunFrame();
        var grid = Engine.Scenes.ActiveScene.FindObjectOfType(typeof(HexGrid)) as HexGrid;
        Assert.NotNull(grid);
        // The camera looks at the map: a ray through the screen's middle finds a cell.
        var ray = Camera.Main!.ScreenPointToRay(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.NotNull(HexPointer.CellOnRay(grid!, ray));
    }

    [Fact]
    public void AScriptShowsAnOverviewOfItsMapAndJumpsTheCameraWithIt()
    {
        Run("""
            local F = CS.Orrin.HexMapFactory
            local grid = F.CreateMap(20, 15)
            overview = F.CreateOverview(grid)
            assert(overview.grid == grid and overview.Rig == CS.Orrin.Scenes.FindObjectOfType(CS.Orrin.HexMapCamera))
            """);
        Engine.RunFrame();
        Engine.RunFrame();
        // One unit inside the X, Y corner of the picture leads to a small X and a large Z on the
        // map: the picture's Y runs down while the map's Z runs up.
        Run("""
            assert(overview.Texture ~= nil and overview.Texture.Width > overview.Texture.Height, 'the map is drawn')
            local r = overview.PictureRect
            assert(overview:JumpTo(CS.System.Numerics.Vector2(r.X + 1, r.Y + 1)), 'a point of the picture')
            local at = overview.Rig.Transform.LocalPosition
            assert(at.X < 2 and at.Z > 200, 'the camera went to the north-west corner: ' .. tostring(at))
            """);
    }

    /// <summary>
    /// 22 is refused because it is not a multiple of the chunk width of five. The text 'wide' fits
    /// no parameter, so that error is recognised by the method's name.
    /// </summary>
    [Theory]
    [InlineData("CS.Orrin.HexMapFactory.CreateGrid(22, 15)", "Unsupported map size 22 × 15")]
    [InlineData("CS.Orrin.HexMapFactory.CreateMap(20, 0)", "Unsupported map size 20 × 0")]
    [InlineData("CS.Orrin.HexMapFactory.CreateCamera(nil)", "ArgumentNullException")]
    [InlineData("CS.Orrin.HexMapFactory.CreateGrid('wide', 15)", "CreateGrid")]
    public void BadSizesAndArgumentsRaiseAndBuildNothing(string call, string expected)
    {
        string message = ErrorOf("\n" + call);
        Assert.Contains("test:2:", message);
        Assert.Contains(expected, message);
        Assert.Null(Engine.Scenes.ActiveScene.FindObjectOfType(typeof(HexGrid)));
    }

    [Fact]
    public void AScriptChoosesTheFeatureTableOfItsMap()
    {
        // Nine numbers fill three rows of three, and Get counts from zero: Get(1, 2) reads number
        // 1 × 3 + 2 = 5 counted from zero, which is 0.4. The tolerance allows for rounding in the
        // stored value.
        Run("""
            local T = CS.Orrin.HexFeatureThresholds
            local grid = CS.Orrin.HexMapFactory.CreateGrid(10, 5)
            assert(grid.FeatureThresholds == T.Default)
            grid.FeatureThresholds = T.Dense
            assert(CS.Orrin.HexMetrics.featureThresholds:Get(2, 0) > 0.39)
            grid.FeatureThresholds = T(0, 0, 0.2, 0, 0.2, 0.4, 0.2, 0.4, 0.6)
            assert(math.abs(grid.FeatureThresholds:Get(1, 2) - 0.4) < 1e-6)
            """);
        string message = ErrorOf("\nCS.Orrin.HexFeatureThresholds(0, 0, 2, 0, 0, 0.1, 0, 0, 0.1)");
        Assert.Contains("test:2:", message);
        // The message counts from one, unlike Get: the third number, 2, is level 1, slot 3.
        Assert.Contains("level 1, slot 3 is 2", message);
    }
}
