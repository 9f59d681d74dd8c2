using System.Numerics;
using Orrin.Engine;
using Orrin.DevTools;
using Orrin.DevTools.Maps;
using SkiaSharp;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.Tests.Tools;

public sealed class MapRenderToolTests : IDisposable
{
    private const int CellSize = 24;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orrin-maps-" + Guid.NewGuid().ToString("N")[..8]);
    private string MapPath => Path.Combine(_root, "fixture.map");
    private string ImagePath => Path.Combine(_root, "out", "fixture.png");

    // Where the fixture's features are, as grid-local positions.
    private readonly Dictionary<string, Vector3> _at = new();

    public MapRenderToolTests()
    {
        Directory.CreateDirectory(_root);
        EngineLog.WriteToConsole = false;
        var engine = GameEngine.CreateHeadless();
        try
        {
            WriteFixture();
        }
        finally
        {
            engine.Shutdown();
            HexMetrics.wrapSize = 0;
        }
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>A 10 × 10 grassland with a sandy cell, snow, a lake, a river, a road, a wall and a unit.</summary>
    private void WriteFixture()
    {
        var obj = new SceneObject("Hex Grid");
        obj.SetActive(false);
        var grid = obj.AddComponent<HexGrid>();
        grid.cellCountX = 10;
        grid.cellCountZ = 10;
        obj.SetActive(true);
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell c = grid.GetCell(i);
            c.Elevation = 1;
            c.TerrainTypeIndex = 1;
        }
        grid.GetCell(2, 2).TerrainTypeIndex = 0;
        grid.GetCell(1, 8).TerrainTypeIndex = 4;
        HexCell lake = grid.GetCell(7, 7);
        lake.Elevation = 0;
        lake.WaterLevel = 2;

        HexCell spring = grid.GetCell(4, 5);
        spring.Elevation = 2;
        spring.SetOutgoingRiver(HexDirection.E);
        HexCell town = grid.GetCell(4, 3);
        town.AddRoad(HexDirection.E);
        HexCell fort = grid.GetCell(2, 7);
        fort.Walled = true;
        HexCell camp = grid.GetCell(7, 2);
        grid.AddUnit(ObjectCloner.Instantiate(DefaultHexTemplates.Unit), camp, 0f);

        _at["grass"] = grid.GetCell(8, 4).Position;
        _at["sand"] = grid.GetCell(2, 2).Position;
        _at["snow"] = grid.GetCell(1, 8).Position;
        _at["lake"] = lake.Position;
        _at["river"] = Vector3.Lerp(spring.Position, spring.GetNeighbor(HexDirection.E)!.Position, 0.3f);
        _at["road"] = Vector3.Lerp(town.Position, town.GetNeighbor(HexDirection.E)!.Position, 0.3f);
        _at["wall"] = fort.Position + (HexMetrics.GetFirstCorner(HexDirection.E) + HexMetrics.GetSecondCorner(HexDirection.E)) * 0.5f;
        _at["unit"] = camp.Position + new Vector3(-2f, 0f, -1.5f);
        HexMapFile.Save(grid, MapPath);
    }

    private static (int Code, string Output, string Error) Tool(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private SKColor PixelAt(ImageDecoder.Image image, string feature)
    {
        SKPoint p = MapImageRenderer.ImagePoint(_at[feature], 10, CellSize);
        Color32 c = image.Pixels[(int)p.Y * image.Width + (int)p.X];
        return new SKColor(c.R, c.G, c.B, c.A);
    }

    private static void Near(SKColor expected, SKColor actual, string feature)
    {
        int distance = Math.Abs(expected.Red - actual.Red) + Math.Abs(expected.Green - actual.Green) + Math.Abs(expected.Blue - actual.Blue);
        Assert.True(distance <= 24, $"{feature}: expected about {expected}, got {actual}");
    }

    [Fact]
    public void RendersTerrainWaterRiversRoadsWallsAndUnitsFromAbove()
    {
        var (code, output, error) = Tool("maps", "render", MapPath, ImagePath, "--cell-size", CellSize.ToString());
        Assert.True(code == 0, error);
        Assert.Contains("map 10×10, 1 units", output);

        var image = ImageDecoder.DecodePixels(File.ReadAllBytes(ImagePath), ImagePath);
        Assert.InRange(image.Width, 10 * CellSize, 12 * CellSize);

        SKColor grass = PixelAt(image, "grass"), sand = PixelAt(image, "sand"), snow = PixelAt(image, "snow"), lake = PixelAt(image, "lake");
        Assert.True(grass.Green > grass.Red && grass.Green > grass.Blue, $"grass {grass}");
        Assert.True(sand.Red > grass.Red && sand.Red > sand.Blue, $"sand {sand}");
        Assert.True(snow.Red > 180 && snow.Green > 180 && snow.Blue > 180 && snow.Blue - snow.Red < 20, $"snow {snow}");
        Assert.True(lake.Blue > lake.Red + 40 && lake.Blue > lake.Green, $"lake {lake}");
        Near(MapImageRenderer.RiverColor, PixelAt(image, "river"), "river");
        Near(MapImageRenderer.RoadColor, PixelAt(image, "road"), "road");
        Near(MapImageRenderer.WallColor, PixelAt(image, "wall"), "wall");
        Near(MapImageRenderer.UnitColor, PixelAt(image, "unit"), "unit");
        // North is up: the snow of row 8 lies above the sand of row 2.
        Assert.True(MapImageRenderer.ImagePoint(_at["snow"], 10, CellSize).Y < MapImageRenderer.ImagePoint(_at["sand"], 10, CellSize).Y);
    }

    [Theory]
    [InlineData("missing", "File does not exist")]
    [InlineData("truncated", "damaged")]
    [InlineData("version 6", "Unknown map format 6")]
    [InlineData("too many cells", "larger than the 102,400 cells allowed (setting --map-max-cells)")]
    [InlineData("too many pixels", "pixels, at most 67,108,864")]
    public void AMapThatCannotBeReadIsReportedAndLeavesTheImageAlone(string kind, string message)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ImagePath)!);
        File.WriteAllBytes(ImagePath, [1, 2, 3]);
        string input = Path.Combine(_root, "bad.map");
        byte[] good = File.ReadAllBytes(MapPath);
        if (kind == "truncated") File.WriteAllBytes(input, good[..40]);
        if (kind == "version 6") File.WriteAllBytes(input, [6, 0, 0, 0, .. good[4..]]);
        if (kind == "too many cells") File.WriteAllBytes(input, [5, 0, 0, 0, 0x20, 0x4E, 0, 0, 0x20, 0x4E, 0, 0, 0]); // 20000 × 20000
        if (kind == "too many pixels") File.WriteAllBytes(input, [5, 0, 0, 0, 100, 0, 0, 0, 100, 0, 0, 0, 0]); // 100 × 100 at 128 px: 13,010 × 11,270

        var (code, _, error) = kind == "too many pixels"
            ? Tool("maps", "render", input, ImagePath, "--cell-size", "128")
            : Tool("maps", "render", input, ImagePath);

        Assert.Equal(1, code);
        Assert.Contains(message, error);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(ImagePath));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(ImagePath)!));
    }

    [Theory]
    [InlineData("render")]
    [InlineData("paint", "a.map", "b.png")]
    [InlineData("render", "a.map", "b.png", "--cell-size", "2")]
    [InlineData("render", "a.map", "b.png", "--cell-size")]
    public void BadArgumentsGetUsage(params string[] args)
    {
        var (code, _, error) = Tool(["maps", .. args]);
        Assert.Equal(2, code);
        Assert.Contains("maps", error);
    }
}
