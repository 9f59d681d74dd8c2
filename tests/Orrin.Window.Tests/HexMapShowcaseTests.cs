using System.Numerics;
using Orrin.Client.Scenes;
using Orrin.Engine.Raylib;
using Orrin.Engine.UI;

namespace Orrin.Window.Tests;

/// <summary>The showcase map at the window shapes players use: woods and the town read as such.</summary>
public class HexMapShowcaseTests
{
    public static TheoryData<int, int> Shapes => ScreenShapeTests.Shapes;

    // Pines and leafy trees: dark, green; the town's roofs and brick: red.
    private static bool Tree(Color32 c) => c.R < 60 && c.G < 125 && c.G > c.R + 15 && c.B < 90;
    private static bool Roof(Color32 c) => c.R > 90 && c.R > c.G + 40 && c.R > c.B + 40;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void WoodsAndTheTownShowSeveralModelsPerCellWithTheDenseTable(int width, int height)
    {
        using var w = TestWindow.Open(width, height);
        var parts = OpenShowcase(w);
        HexGrid grid = parts.Grid;
        Assert.Same(HexFeatureThresholds.Dense, grid.FeatureThresholds);

        var wood = new[] { (15, 10), (16, 10), (15, 11), (16, 11), (17, 10), (17, 11), (15, 12) };
        var town = new[] { (13, 5), (14, 5), (15, 5), (13, 4), (14, 4), (14, 6), (13, 6) };
        // A cell's patch on screen: its centre out to half its inner radius, where the buildings and trees stand.
        (Vector2 Centre, float Radius)? Patch(int x, int z)
        {
            HexCell cell = grid.GetCell(x, z);
            Vector3 a = parts.Camera.WorldToScreenPoint(cell.Position, width, height);
            Vector3 b = parts.Camera.WorldToScreenPoint(cell.Position + new Vector3(HexMetrics.innerRadius * 0.8f, 0f, 0f), width, height);
            float r = Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y));
            if (a.Z <= 0 || a.X < r || a.Y < r || a.X > width - r || a.Y > height - r) return null;
            return (new Vector2(a.X, a.Y), r);
        }
        var woodPatches = wood.Select(p => Patch(p.Item1, p.Item2)).OfType<(Vector2, float)>().ToList();
        var townPatches = town.Select(p => Patch(p.Item1, p.Item2)).OfType<(Vector2, float)>().ToList();
        Assert.True(woodPatches.Count >= 3 && townPatches.Count >= 3, $"{woodPatches.Count} wood and {townPatches.Count} town cells on screen");

        int[] Count(ScreenCapture shot, List<(Vector2 Centre, float Radius)> patches, Func<Color32, bool> match) =>
            patches.Select(p => CountIn(shot, p.Centre, p.Radius, match)).ToArray();

        ScreenCapture dense = w.Draw();
        int[] denseTrees = Count(dense, woodPatches, Tree), denseRoofs = Count(dense, townPatches, Roof);

        grid.FeatureThresholds = HexFeatureThresholds.Default;
        w.Engine.RunFrame();
        ScreenCapture sparse = w.Draw();
        int[] sparseTrees = Count(sparse, woodPatches, Tree), sparseRoofs = Count(sparse, townPatches, Roof);

        string Said() => $"trees dense [{string.Join(", ", denseTrees)}] sparse [{string.Join(", ", sparseTrees)}]; roofs dense [{string.Join(", ", denseRoofs)}] sparse [{string.Join(", ", sparseRoofs)}]";
        // Most cells of the wood and the town carry models of their own, and many more than the sparse table gives.
        float minimum = MathF.Max(12f, woodPatches[0].Item2 * woodPatches[0].Item2 * 0.04f);
        Assert.True(denseTrees.Count(n => n > minimum) >= woodPatches.Count - 1, Said());
        Assert.True(denseRoofs.Count(n => n > minimum * 0.5f) >= townPatches.Count - 2, Said());
        Assert.True(denseTrees.Sum() > 2 * sparseTrees.Sum() + minimum, Said());
        Assert.True(denseRoofs.Sum() > 2 * sparseRoofs.Sum() + minimum, Said());
    }

    [Fact]
    public void ATallWindowShowsTheWholeMapAcross()
    {
        const int width = 540, height = 960;
        using var w = TestWindow.Open(width, height);
        var parts = OpenShowcase(w);
        HexGrid grid = parts.Grid;
        Vector3 Screen(int x, int z) => parts.Camera.WorldToScreenPoint(grid.GetCell(x, z).Position, width, height);

        // Every corner of the map is on screen, and the map runs across most of the window.
        var corners = new[] { Screen(0, 0), Screen(grid.cellCountX - 1, 0), Screen(0, grid.cellCountZ - 1), Screen(grid.cellCountX - 1, grid.cellCountZ - 1) };
        Assert.All(corners, c => Assert.True(c.Z > 0 && c.X >= 0 && c.X <= width && c.Y >= 0 && c.Y <= height, $"corner at {c}"));
        float across = corners.Max(c => c.X) - corners.Min(c => c.X);
        Assert.True(across > 0.75f * width, $"the map spans {across} of {width} px");

        // What is drawn there is the map: the sea along the west edge, the wood in the east.
        ScreenCapture shot = w.Draw();
        Vector3 west = Screen(0, grid.cellCountZ / 2), wood = Screen(16, 10);
        Color32 sea = shot.GetPixel((int)west.X, (int)west.Y), land = shot.GetPixel((int)wood.X, (int)wood.Y);
        Assert.True(sea.B > sea.R + 40, $"west edge {sea}");
        Assert.True(land.G > land.B && land.G > land.R, $"wood {land}");
    }

    /// <summary>The map scene in the window, its whole map shown whether seen or not.</summary>
    private static HexMapScene.Parts OpenShowcase(TestWindow w)
    {
        EngineObject.Destroy(w.Canvas.SceneObject);
        UiSystem.Attach(w.Engine);
        w.Engine.Scenes.Register(HexMapScene.Name, HexMapScene.Build);
        w.Engine.Scenes.Load(HexMapScene.Name);
        ShaderGlobals.EnableKeyword(HexMapMaterials.EditModeKeyword);
        w.Engine.RunFrames(3);
        return w.Engine.Services.Find<HexMapScene.Parts>()!;
    }

    private static int CountIn(ScreenCapture shot, Vector2 centre, float radius, Func<Color32, bool> match)
    {
        int count = 0, r = (int)radius;
        for (int dy = -r; dy <= r; dy++)
        for (int dx = -r; dx <= r; dx++)
        {
            if (dx * dx + dy * dy > r * r) continue;
            int x = (int)centre.X + dx, y = (int)centre.Y + dy;
            if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && match(shot.GetPixel(x, y))) count++;
        }
        return count;
    }
}
