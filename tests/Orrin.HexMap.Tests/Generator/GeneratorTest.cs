/*
 * Builds generators with a fixed seed and saves maps to bytes, so that derived tests can compare
 * two maps exactly.
 */
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Generator;

/// <summary>A grid with a generator attached, and the map as its file bytes for exact comparison.</summary>
public abstract class GeneratorTest : HexMapTest
{
    protected static HexMapGenerator CreateGenerator(HexGrid grid, int seed = 4711)
    {
        var generator = grid.SceneObject.CreateChild("Map Generator").AddComponent<HexMapGenerator>();
        generator.grid = grid;
        generator.useFixedSeed = true;
        generator.seed = seed;
        return generator;
    }

    protected static byte[] MapBytes(HexGrid grid)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before ToArray reads the stream; leaveOpen leaves
        // closing the stream to the outer using.
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true)) grid.Save(writer);
        return stream.ToArray();
    }

    /// <summary>
    /// Evaluated lazily, so each enumeration reads the grid's cells as they are at that time.
    /// </summary>
    protected static IEnumerable<HexCell> Cells(HexGrid grid) =>
        Enumerable.Range(0, grid.CellCount).Select(i => grid.GetCell(i));

    protected List<string> Warnings()
    {
        lock (Log) return Log.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message).ToList();
    }
}
