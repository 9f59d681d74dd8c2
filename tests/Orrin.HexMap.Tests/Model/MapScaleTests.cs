/*
 * Checks map size limits, chunk building spread over frames, and what is left behind by
 * regenerating or quitting. Each test makes its own grid; Generator attaches a seeded generator to
 * one, and Meshes lists the six meshes of a chunk. The build tests set the engine's
 * HexChunkBuildBudget, run frames one at a time and watch DirtyChunkCount and IsDirty. The budget
 * has to be set before the frame it should govern, because that frame already builds chunks.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Model;

/// <summary>Maps too large to build are refused; large maps build over frames, leave nothing behind and stop for a quit.</summary>
public sealed class MapScaleTests : HexMapTest
{
    /// <summary>A generator past its start call (which makes a 10 × 10 map of its own).</summary>
    private HexMapGenerator Generator(HexGrid grid, int seed = 99)
    {
        var generator = grid.SceneObject.CreateChild("Map Generator").AddComponent<HexMapGenerator>();
        generator.grid = grid;
        generator.useFixedSeed = true;
        generator.seed = seed;
        // Lets the start call happen now, with grid and seed already set. Left pending, it would
        // run in a later frame and replace the map a test had just generated.
        Engine.RunFrame();
        return generator;
    }

    [Fact]
    public void AMapOverTheCellLimitIsRefusedByCreationAndGenerationAndTheMapStays()
    {
        Settings.Current = new Settings().With(Settings.MapMaxCellsDef, "300");
        HexGrid grid = CreateGrid(20, 15);
        HexMapGenerator generator = Generator(grid);
        // The start call left a smaller map on the grid, so this restores 20 × 15. It also shows
        // that the limit is inclusive: 300 cells pass at a limit of 300.
        Assert.True(grid.CreateMap(20, 15, false));
        Assert.False(grid.CreateMap(20, 20, false));
        // No result is read from this call, so its refusal shows only in the log and in the grid
        // keeping its 300 cells.
        generator.GenerateMap(40, 10, false);

        Assert.Equal(300, grid.CellCount);
        Assert.Equal(20, grid.cellCountX);
        Assert.Contains(Log, l => l.Kind == LogKind.Error && l.Message ==
            "A map of 20 × 20 cells (400) is larger than the 300 cells allowed (setting --map-max-cells).");
        Assert.Contains(Log, l => l.Kind == LogKind.Error && l.Message.StartsWith("A map of 40 × 10 cells (400)", StringComparison.Ordinal));
        Assert.True(grid.CreateMap(20, 15, true));
    }

    /// <summary>
    /// The last case is the largest square whose cell count still fits an int: 46340 × 46340 =
    /// 2,147,395,600, just under 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(20_000, 5_000)]
    [InlineData(46340, 46340)]
    public void AMapFileClaimingAHugeSizeIsRefusedBeforeItsCellsAreAllocated(int x, int z)
    {
        HexGrid grid = CreateGrid(20, 15);
        grid.GetCell(7).Elevation = 3;
        var file = new MemoryStream();
        using (var writer = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The leading 5 of a map file on disk is passed to Load as an argument here, so the
            // stream starts at the sizes. The 64 bytes after the flag are far fewer than the
            // claimed cells would need.
            writer.Write(x);
            writer.Write(z);
            writer.Write(false);
            writer.Write(new byte[64]);
        }
        file.Position = 0;

        // Counted for this thread only, so work on other threads does not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<MapFileException>(() => grid.Load(new BinaryReader(file), 5));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("--map-max-cells", ex.Message);
        Assert.Contains($"A map of {x} × {z} cells", ex.Message);
        // The bound is 1,048,576 bytes. For the smallest case, 1,000,000 cells, that is about one
        // byte a cell, so even an array of cell references would exceed it.
        Assert.InRange(allocated, 0, 1 << 20);
        Assert.Equal(300, grid.CellCount);
        Assert.Equal(3, grid.GetCell(7).Elevation);
    }

    [Fact]
    public void AMapFileTooLargeToOpenIsRefusedNotCalledDamaged()
    {
        HexGrid grid = CreateGrid(20, 15);
        string path = Path.Combine(Path.GetTempPath(), $"orrin-huge-{Guid.NewGuid():N}.map");
        // Each side is a little-endian int: 0x90, 0x01 reads as 0x0190 = 400. The data ends right
        // after the wrapping flag, so the size has to be judged before any cell is read, or the
        // end of the file would be reported instead.
        File.WriteAllBytes(path, [5, 0, 0, 0, 0x90, 0x01, 0, 0, 0x90, 0x01, 0, 0, 0]); // 400 × 400, no cells
        try
        {
            var ex = Assert.Throws<MapFileException>(() => HexMapFile.Load(grid, path));
            Assert.True(ex.IsTooLarge);
            Assert.Equal($"The map file {path} is refused: A map of 400 × 400 cells (160,000) is larger than the 102,400 cells allowed (setting --map-max-cells).", ex.Message);
            Assert.Equal(300, grid.CellCount);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ABuildSpreadOverFramesEndsWithTheSameMeshesAsABuildInOneFrame()
    {
        HexGrid spread = CreateGrid(5, 5);
        Generator(spread).GenerateMap(30, 20, false);
        var budget = HexChunkBuildBudget.For(Engine);
        budget.MillisecondsPerFrame = 0; // one chunk a frame
        var progress = new List<float>();
        int frames = 0;
        // The bound of 1000 frames makes a stalled build fail the test instead of hanging it.
        while (spread.DirtyChunkCount > 0 && frames < 1000)
        {
            Engine.RunFrame();
            frames++;
            progress.Add(spread.BuildProgress);
        }
        Assert.Equal(spread.Chunks.Count, frames);
        // Equal to its own sorted copy means that progress never falls from one frame to the next.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);

        budget.MillisecondsPerFrame = double.PositiveInfinity;
        HexGrid whole = CreateGrid(5, 5);
        // Both generators use the default seed 99, so the two maps match and a mesh difference
        // would point to the order of building.
        Generator(whole).GenerateMap(30, 20, false);
        Settle();
        Assert.Equal(0, whole.DirtyChunkCount);

        for (int c = 0; c < whole.Chunks.Count; c++)
        {
            HexGridChunk a = spread.Chunks[c], b = whole.Chunks[c];
            foreach (var (ma, mb) in Meshes(a).Zip(Meshes(b)))
            {
                Assert.Equal(mb.Mesh.Vertices.ToArray(), ma.Mesh.Vertices.ToArray());
                Assert.Equal(mb.Mesh.Triangles.ToArray(), ma.Mesh.Triangles.ToArray());
            }
            Assert.Equal(b.features.Container!.ChildCount, a.features.Container!.ChildCount);
        }
        // Guards the comparison above, which empty meshes would also pass.
        Assert.True(Meshes(spread.Chunks[0]).Sum(m => m.Mesh.TriangleCount) > 0);
    }

    [Fact]
    public void ChunksNearTheCameraBuildFirst()
    {
        HexGrid grid = CreateGrid(40, 30);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        // The corner opposite cell 0, 0 is used so that a build in plain grid order would fail the
        // checks below.
        Vector3 corner = grid.GetCell(39, 29).Transform.Position;
        camera.Transform.Position = corner + new Vector3(0f, 100f, 0f);
        HexChunkBuildBudget.For(Engine).MillisecondsPerFrame = 0;

        Engine.RunFrame();
        Assert.False(grid.GetCell(39, 29).chunk!.IsDirty);
        Assert.True(grid.GetCell(0, 0).chunk!.IsDirty);
        Assert.Equal(grid.Chunks.Count - 1, grid.DirtyChunkCount);
        Engine.RunFrame();
        // Either neighbour of the corner chunk may come second, so it is enough that one of the
        // two is no longer dirty.
        Assert.False(grid.GetCell(34, 29).chunk!.IsDirty && grid.GetCell(39, 24).chunk!.IsDirty);
        Assert.True(grid.GetCell(0, 0).chunk!.IsDirty);
    }

    [Fact]
    public void ASmallEditRebuildsInTheFrameOfTheEditUnderTheDefaultBudget()
    {
        HexGrid grid = CreateGrid(20, 15);
        Settle();
        HexChunkBuildBudget.For(Engine).MillisecondsPerFrame = 30;
        HexCell cell = grid.GetCell(8, 7);
        Assert.Equal(0f, cell.chunk!.terrain.Mesh.Bounds.Max.Y, 0.5f);
        cell.Elevation = 2;
        Engine.RunFrame();
        Assert.Equal(0, grid.DirtyChunkCount);
        Assert.True(cell.chunk.terrain.Mesh.Bounds.Max.Y > 2f * HexMetrics.elevationStep - 2f);
    }

    [Fact]
    public void RegeneratingTheSameGridLeavesNoDisplaysOrCollidersBehind()
    {
        HexGrid grid = CreateGrid(5, 5);
        HexMapGenerator generator = Generator(grid);
        var counts = new List<(int Displays, int Colliders, int Components)>();
        for (int i = 0; i < 3; i++)
        {
            generator.GenerateMap(30, 20, false);
            Settle();
            Engine.RunFrame();
            counts.Add((RenderWorld.For(Engine).Displays.Count, PhysicsWorld.For(Engine).Colliders.Count, Engine.ComponentCount));
        }
        Assert.Equal(counts[0], counts[1]);
        Assert.Equal(counts[0], counts[2]);
        Assert.Equal(grid.Chunks.Count, counts[0].Colliders);
        // Six displays for the six meshes of a chunk; features may add more, hence a lower bound.
        Assert.True(counts[0].Displays >= grid.Chunks.Count * 6);
        Assert.All(RenderWorld.For(Engine).Displays, d => Assert.False(d.IsDestroyed));
    }

    [Fact]
    public void AQuittingEngineStopsBuildingChunksAndStopsCreatingAMapHalfWay()
    {
        HexGrid grid = CreateGrid(20, 15);
        Settle();
        grid.GetCell(0).Elevation = 1;
        Engine.Quit();
        Engine.RunFrame();
        Assert.True(grid.DirtyChunkCount > 0);

        // Unlike a refused size, which returns false and keeps the old map, a cancelled build
        // throws and leaves the grid empty: the 300 old cells are gone too.
        Assert.Throws<MapBuildCancelledException>(() => grid.CreateMap(40, 30, false));
        Assert.Equal(0, grid.CellCount);
        Assert.Null(grid.GetCell(new HexCoordinates(0, 0)));
    }

    /// <summary>
    /// The order is fixed because the build comparison pairs the meshes of two chunks by position.
    /// </summary>
    private static HexMesh[] Meshes(HexGridChunk c) => new[] { c.terrain, c.rivers, c.roads, c.water, c.waterShore, c.estuaries };
}
