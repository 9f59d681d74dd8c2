/*
 * Builds a map from a fixed seed, flattens each chunk's terrain mesh to XZ triangles, and probes
 * three points in the strip between neighbouring cells. The theory gathers the failing points and
 * reports them together, while Covered scans a triangle list and Inside tests one triangle by the
 * signs of three Cross values. Meshes are read only after the second Settle, once the requested
 * map has replaced the small first one.
 */
using System.Numerics;

namespace Orrin.HexMap.Tests.Mesh;

/// <summary>
/// The terrain of a generated map has no gaps between cells, chunk borders above all: every point
/// halfway between two neighbours' solid edges lies under a terrain triangle (seen from above).
/// A strip one chunk forgot shows up here as an uncovered point.
/// </summary>
public sealed class ChunkSeamTests : MeshTest
{
    private static readonly float[] AlongEdge = { 0.25f, 0.5f, 0.75f };

    [Theory]
    [InlineData(30, 20, 4711)]
    [InlineData(20, 15, 99)]
    public void EveryEdgeBetweenNeighboursIsCoveredByTerrain(int width, int height, int seed)
    {
        var grid = CreateGrid(width, height);
        var generator = grid.SceneObject.CreateChild("Map Generator").AddComponent<HexMapGenerator>();
        generator.grid = grid;
        generator.useFixedSeed = true;
        generator.seed = seed;
        Settle(); // the generator's own start makes a small map first
        generator.GenerateMap(width, height, false);
        Settle();

        var terrainOf = new Dictionary<HexGridChunk, Vector2[]>();
        // Expands the index list into points, so each run of three is one triangle as Covered
        // expects. The result is cached because many pairs ask for the same chunk.
        Vector2[] TrianglesOf(HexGridChunk chunk)
        {
            if (!terrainOf.TryGetValue(chunk, out var flat))
            {
                var mesh = Capture.Of(chunk.terrain);
                flat = mesh.Triangles.Select(i => new Vector2(mesh.Vertices[i].X, mesh.Vertices[i].Z)).ToArray();
                terrainOf[chunk] = flat;
            }
            return flat;
        }

        int pairs = 0, borderPairs = 0;
        var gaps = new List<string>();
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell cell = grid.GetCell(i);
            // Stopping at SE covers half the directions, so a pair is visited from one side and
            // not again from the other.
            for (HexDirection d = HexDirection.NE; d <= HexDirection.SE; d++)
            {
                if (cell.GetNeighbor(d) is not { } neighbor) continue;
                pairs++;
                bool border = neighbor.chunk != cell.chunk;
                if (border) borderPairs++;
                foreach (float t in AlongEdge)
                {
                    Vector3 mine = HexMetrics.Perturb(cell.Position + Vector3.Lerp(HexMetrics.GetFirstSolidCorner(d), HexMetrics.GetSecondSolidCorner(d), t));
                    HexDirection back = d.Opposite();
                    // Seen from the neighbour the shared edge runs the other way, so the corners
                    // are swapped to keep equal t values facing each other.
                    Vector3 theirs = HexMetrics.Perturb(neighbor.Position + Vector3.Lerp(HexMetrics.GetSecondSolidCorner(back), HexMetrics.GetFirstSolidCorner(back), t));
                    Vector3 middle = (mine + theirs) * 0.5f;
                    var p = new Vector2(middle.X, middle.Z);
                    // Either chunk may own the strip, so a point is a gap only when both miss it.
                    if (!Covered(p, TrianglesOf(cell.chunk!)) && !Covered(p, TrianglesOf(neighbor.chunk!)))
                        gaps.Add($"{(border ? "chunk border " : "")}{cell.coordinates} {d} at {t}");
                }
            }
        }

        // Keeps the test from passing on a map with hardly any chunk borders to check.
        Assert.True(borderPairs > 50, $"only {borderPairs} of {pairs} neighbour pairs cross a chunk border");
        Assert.True(gaps.Count == 0, $"{gaps.Count} gaps in the terrain, e.g. {string.Join("; ", gaps.Take(8))}");
    }

    private static bool Covered(Vector2 p, Vector2[] triangles)
    {
        for (int t = 0; t + 2 < triangles.Length; t += 3)
            if (Inside(p, triangles[t], triangles[t + 1], triangles[t + 2])) return true;
        return false;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        // Zero counts as neither sign, so a point on an edge is inside, and both windings work.
        // For (0,0), (4,0), (0,4), the point (1,1) gives 4, 8, 4 and is inside; (5,1) gives 4, -8,
        // 20 and is outside.
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
