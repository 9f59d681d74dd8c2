using System.Numerics;
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Mesh;

/// <summary>A map whose chunk meshes are read back from their engine meshes.</summary>
public abstract class MeshTest : HexMapTest
{
    protected static readonly Color W1 = new(1, 0, 0, 1), W2 = new(0, 1, 0, 1), W3 = new(0, 0, 1, 1);
    protected readonly MeshCapture Capture = new();

    protected CapturedMesh Terrain(HexCell cell) => Capture.Of(cell.chunk!.terrain);
    protected CapturedMesh Rivers(HexCell cell) => Capture.Of(cell.chunk!.rivers);
    protected CapturedMesh Roads(HexCell cell) => Capture.Of(cell.chunk!.roads);
    protected CapturedMesh Water(HexCell cell) => Capture.Of(cell.chunk!.water);
    protected CapturedMesh Shore(HexCell cell) => Capture.Of(cell.chunk!.waterShore);
    protected CapturedMesh Estuaries(HexCell cell) => Capture.Of(cell.chunk!.estuaries);
    protected CapturedMesh Walls(HexCell cell) => Capture.Of(cell.chunk!.features.walls);

    protected static Vector3 Same(HexCell cell) => new(cell.Index, cell.Index, cell.Index);
    protected static Vector3 Between(HexCell a, HexCell b) => new(a.Index, b.Index, a.Index);

    /// <summary>The objects the chunk's feature manager placed in its last build.</summary>
    protected static List<Transform> FeaturesOf(HexCell cell) =>
        cell.chunk!.features.Container!.Children.Where(t => !t.SceneObject.IsDestroyed).ToList();

    /// <summary>A point of the map whose hash values satisfy <paramref name="wanted"/>.</summary>
    protected static Vector3 FindHash(Func<HexHash, bool> wanted)
    {
        for (int z = 0; z < HexMetrics.hashGridSize; z++)
        for (int x = 0; x < HexMetrics.hashGridSize; x++)
        {
            var p = new Vector3((x + 0.5f) / HexMetrics.hashGridScale, 0f, (z + 0.5f) / HexMetrics.hashGridScale);
            if (wanted(HexMetrics.SampleHashGrid(p))) return p;
        }
        throw new InvalidOperationException("No such hash in the grid.");
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Texture coordinates compared to float rounding (0.8 − 0.6 is not exactly 0.2).</summary>
    protected static void AssertUvs(IEnumerable<Vector2> expected, IEnumerable<Vector2> actual)
    {
        Vector2[] e = expected.ToArray(), a = actual.ToArray();
        Assert.True(e.Length == a.Length && e.Zip(a).All(p => Vector2.Distance(p.First, p.Second) < 1e-5f),
            $"expected [{string.Join(", ", e)}], got [{string.Join(", ", a)}]");
    }

    /// <summary>
    /// Saves the map, lets <paramref name="patch"/> change the cell records the way a file from
    /// elsewhere may hold them (no setter rules), and loads it back.
    /// </summary>
    protected static void ReloadWithRecords(HexGrid grid, Action<CellRecords> patch)
    {
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true)) grid.Save(writer);
        byte[] bytes = stream.ToArray();
        patch(new CellRecords(bytes));
        using var reader = new BinaryReader(new MemoryStream(bytes));
        Assert.True(grid.Load(reader, HexMapFile.mapFileVersion));
    }

    /// <summary>The cell records of a saved map: 12 bytes per cell after the 9-byte size header.</summary>
    protected sealed class CellRecords(byte[] bytes)
    {
        public const int Elevation = 1, Water = 2, Urban = 3, Farm = 4, Plant = 5, Special = 6, Walled = 7,
            Incoming = 8, Outgoing = 9, Roads = 10;

        public void Set(HexCell cell, int field, int value) => bytes[9 + cell.Index * 12 + field] = (byte)value;

        public void SetRiver(HexCell cell, int field, HexDirection? direction) =>
            Set(cell, field, direction is { } d ? 128 + (int)d : 0);
    }
}
