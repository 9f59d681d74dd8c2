/*
 * Checks how the grid's threshold table turns a position's hash and a cell's level into a small,
 * medium or large model, or none. The first theory calls AddFeature directly at a position picked
 * for its hash, while the wood and town test goes through full chunk rebuilds and counts what
 * stands near the cells. The last theory covers tables and assignments that are refused. The
 * constructor runs for each case, so each starts from its own settled grid.
 */
using System.Numerics;
using static Orrin.HexMetrics;

namespace Orrin.HexMap.Tests.Mesh;

/// <summary>The feature threshold table: the standard sparse one by default, a denser one by the grid's choice.</summary>
public class FeatureDensityTests : MeshTest
{
    private readonly HexGrid grid;

    public FeatureDensityTests()
    {
        grid = CreateGrid(10, 10);
        Settle();
    }

    [Theory]
    // Standard table: only the small slot, only below 0.1, at every level.
    [InlineData(false, 3, 0.05f, "Plant Small(Clone)")]
    [InlineData(false, 1, 0.05f, "Plant Small(Clone)")]
    [InlineData(false, 3, 0.3f, null)]
    // Dense table: level 3 picks large below 0.4, medium below 0.6, small below 0.8.
    [InlineData(true, 3, 0.2f, "Plant Large(Clone)")]
    [InlineData(true, 3, 0.5f, "Plant Medium(Clone)")]
    [InlineData(true, 3, 0.7f, "Plant Small(Clone)")]
    [InlineData(true, 3, 0.9f, null)]
    [InlineData(true, 2, 0.2f, "Plant Medium(Clone)")]
    [InlineData(true, 1, 0.3f, "Plant Small(Clone)")]
    [InlineData(true, 1, 0.5f, null)]
    public void TheTablePicksTheSizeByTheHash(bool dense, int level, float near, string? expected)
    {
        if (dense) grid.FeatureThresholds = HexFeatureThresholds.Dense;
        // Plants are decided by the hash value c. The 0.02 tolerance stays inside the band under
        // test: 0.3 admits 0.28 to 0.32, above the standard limit of 0.1 and below the dense limit
        // of 0.4.
        Vector3 position = FindHash(h => MathF.Abs(h.c - near) < 0.02f);
        HexCell cell = grid.GetCell(3, 4);
        cell.PlantLevel = level;
        HexFeatureManager features = cell.chunk!.features;

        // Removes what the constructor's Settle built. No Settle follows, so the container shows
        // the result of this one AddFeature call.
        features.Clear();
        features.AddFeature(cell, position);

        var placed = features.Container!.Children.Where(t => !t.SceneObject.IsDestroyed).Select(t => t.SceneObject.Name).ToList();
        if (expected is null) Assert.Empty(placed);
        else Assert.Equal(expected, Assert.Single(placed));
    }

    [Fact]
    public void ADenseTableFillsWoodsAndTownsWithModelsOfEverySizeAndTheDefaultStaysSparse()
    {
        // Seven cells of a wood and seven of a town, all at level 3.
        var wood = new[] { (2, 2), (3, 2), (2, 3), (3, 3), (4, 3), (2, 4), (3, 4) }.Select(p => grid.GetCell(p.Item1, p.Item2)).ToList();
        var town = new[] { (6, 6), (7, 6), (6, 7), (7, 7), (8, 7), (6, 8), (7, 8) }.Select(p => grid.GetCell(p.Item1, p.Item2)).ToList();
        foreach (HexCell c in wood) c.PlantLevel = 3;
        foreach (HexCell c in town) c.UrbanLevel = 3;
        Settle();
        Assert.Same(HexFeatureThresholds.Default, grid.FeatureThresholds);
        Assert.Equal(0.1f, GetFeatureThresholds(2)[2]);

        List<string> Placed(IEnumerable<HexCell> cells, string kind)
        {
            // Cells of one group can share a chunk; without Distinct its features would be counted
            // once per cell.
            var chunks = cells.Select(c => c.chunk!).Distinct();
            var near = cells.Select(c => c.Position).ToList();
            // Models are matched to cells by horizontal distance. The limit adds one and a half
            // times the perturbation strength to the inner radius, to allow for displaced
            // positions.
            return chunks.SelectMany(ch => ch.features.Container!.Children)
                .Where(t => !t.SceneObject.IsDestroyed && t.SceneObject.Name.StartsWith(kind, StringComparison.Ordinal))
                .Where(t => near.Any(p => Vector3.Distance(p with { Y = 0 }, t.LocalPosition with { Y = 0 }) < innerRadius + cellPerturbStrength * 1.5f))
                .Select(t => t.SceneObject.Name).ToList();
        }

        List<string> sparseWood = Placed(wood, "Plant"), sparseTown = Placed(town, "Urban");
        // Passes on empty lists too: the sparse table may place nothing here, but whatever it
        // places must be small.
        Assert.All(sparseWood.Concat(sparseTown), n => Assert.Contains("Small", n));
        Assert.True(sparseWood.Count <= wood.Count, $"the standard table placed {sparseWood.Count} trees in {wood.Count} cells");

        grid.FeatureThresholds = HexFeatureThresholds.Dense;
        Settle(); // the new table rebuilds every chunk
        List<string> denseWood = Placed(wood, "Plant"), denseTown = Placed(town, "Urban");
        foreach (var (kind, placed, cells) in new[] { ("Plant", denseWood, wood), ("Urban", denseTown, town) })
        {
            // Seven cells must carry at least 21 models, against at most seven plants in the wood
            // under the standard table.
            Assert.True(placed.Count >= 3 * cells.Count, $"{placed.Count} {kind} models in {cells.Count} cells");
            Assert.Contains($"{kind} Large(Clone)", placed);
            Assert.Contains($"{kind} Medium(Clone)", placed);
        }

        // Back to the standard table: the same sparse models as before.
        grid.FeatureThresholds = HexFeatureThresholds.Default;
        Settle();
        // The lists are compared in order, so a rebuild must repeat both the models and their
        // sequence.
        Assert.Equal(sparseWood, Placed(wood, "Plant"));
    }

    [Theory]
    [InlineData(float.NaN, "level 1, slot 1 is NaN")]
    [InlineData(-0.1f, "level 1, slot 1 is -0.1")]
    [InlineData(1.5f, "level 1, slot 1 is 1.5")]
    public void ATableWithAThresholdOutsideZeroToOneIsRefused(float bad, string said)
    {
        // The first argument is level 1, slot 1, and the other eight are in range, so the message
        // has to name the bad one. NaN needs its own case because it compares false with both 0
        // and 1.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new HexFeatureThresholds(bad, 0f, 0.1f, 0f, 0f, 0.1f, 0f, 0f, 0.1f));
        Assert.Contains(said, ex.Message);
        Assert.Throws<ArgumentNullException>(() => grid.FeatureThresholds = null!);
        // A refused assignment must leave the previous table in place.
        Assert.Same(HexFeatureThresholds.Default, grid.FeatureThresholds);
    }
}
