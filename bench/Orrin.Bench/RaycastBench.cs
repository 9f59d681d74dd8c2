using System.Diagnostics;
using System.Numerics;
using Orrin.Engine;

namespace Orrin.Bench;

/// <summary>
/// Picking on a built 160 × 120 map (768 terrain colliders): the physics world against testing
/// every triangle of every collider (the ray moved into each collider's space once), same rays,
/// same run, rounds interleaved. Also rays that hit no bounds, the first pick after the map was
/// built (the player's first click), and what building the triangle trees adds to building the map.
/// </summary>
public sealed class RaycastBench : IBenchmark
{
    public string Name => "raycast";
    public string Summary => "picking on a 160×120 map: casts against every triangle (goal >= 200x), a miss (goal < 5 µs), the first pick after the build";

    private const int Rounds = 5;

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
        var engine = Orrin.Engine.Engine.CreateHeadless();
        try
        {
            var build = Stopwatch.StartNew();
            HexGrid grid = HexMeshBench.BuildMap(160, 120, seed: 20240611);
            do engine.RunFrame(); while (grid.DirtyChunkCount > 0);
            build.Stop();
            var world = PhysicsWorld.For(engine);
            var colliders = world.Colliders.OfType<MeshCollider>().ToList();
            long triangles = colliders.Sum(c => (long)c.SharedMesh!.TriangleCount);

            var rnd = new Random(5);
            float width = 160 * HexMetrics.innerDiameter, depth = 120 * 1.5f * HexMetrics.outerRadius;
            var picks = new Ray[2000];
            for (int i = 0; i < picks.Length; i++)
            {
                // From a map camera's height, looking down at a slant onto a random point of the map.
                var target = new Vector3((float)rnd.NextDouble() * width, 0, (float)rnd.NextDouble() * depth);
                var from = target + new Vector3((float)rnd.NextDouble() * 40 - 20, 120, -70);
                picks[i] = new Ray(from, target - from);
            }
            var misses = new Ray[2000];
            for (int i = 0; i < misses.Length; i++)
                misses[i] = new Ray(new Vector3((float)rnd.NextDouble() * width, 200, (float)rnd.NextDouble() * depth), new Vector3((float)rnd.NextDouble() - 0.5f, 1, (float)rnd.NextDouble() - 0.5f));

            // The first pick after the build: whatever it still has to prepare, the player waits for
            // (the cast code's first compilation included, as in a fresh client).
            var first = Stopwatch.StartNew();
            world.Raycast(picks[0], out _);
            first.Stop();
            int treesForFirst = colliders.Sum(c => c.BuildCount);
            // The first pass over all picks builds the trees of the chunks they reach on the way.
            var firstPass = Stopwatch.StartNew();
            for (int i = 1; i < picks.Length; i++) world.Raycast(picks[i], out _);
            firstPass.Stop();
            int treesAfterPass = colliders.Sum(c => c.BuildCount);
            // A collider that comes or goes makes the next query build the tree over colliders again.
            int buildsDuringMap = world.TreeBuilds;
            colliders[0].Enabled = false;
            colliders[0].Enabled = true;
            var rebuild = Stopwatch.StartNew();
            world.Raycast(misses[0], out _);
            rebuild.Stop();
            int builtBefore = colliders.Sum(c => c.BuildCount);


            var hitUs = new List<double>();
            var missUs = new List<double>();
            var bruteUs = new List<double>();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int hits = 0, bruteRays = 8, agree = 0, compared = 0;
            for (int r = 0; r < Rounds; r++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < picks.Length; i++) if (world.Raycast(picks[i], out _)) hits++;
                hitUs.Add(sw.Elapsed.TotalMilliseconds * 1000 / picks.Length);

                sw.Restart();
                for (int i = 0; i < misses.Length; i++) if (world.Raycast(misses[i], out _)) hits++;
                missUs.Add(sw.Elapsed.TotalMilliseconds * 1000 / misses.Length);

                sw.Restart();
                var brute = new float[bruteRays];
                for (int i = 0; i < bruteRays; i++) brute[i] = BruteForce(colliders, picks[r * bruteRays + i]);
                bruteUs.Add(sw.Elapsed.TotalMilliseconds * 1000 / bruteRays);
                for (int i = 0; i < bruteRays; i++)
                {
                    world.Raycast(picks[r * bruteRays + i], out var h);
                    compared++;
                    if (h.Collider is null ? float.IsPositiveInfinity(brute[i]) : MathF.Abs(h.Distance - brute[i]) < 1e-3f) agree++;
                }
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int builtAfter = colliders.Sum(c => c.BuildCount);

            double hit = Median(hitUs), miss = Median(missUs), bf = Median(bruteUs);
            Console.WriteLine($"map 160×120: {colliders.Count} terrain colliders, {triangles:N0} triangles, built over frames in {build.Elapsed.TotalSeconds:F1} s");
            Console.WriteLine($"    first pick after the build: {first.Elapsed.TotalMilliseconds * 1000:F0} µs, building {treesForFirst} triangle trees; " +
                              $"the next {picks.Length - 1} picks {firstPass.Elapsed.TotalMilliseconds * 1000 / (picks.Length - 1):F1} µs/cast, building {treesAfterPass - treesForFirst} more on the way");
            Console.WriteLine($"    tree over the colliders: built {buildsDuringMap} times while the map built; one build {rebuild.Elapsed.TotalMilliseconds * 1000:F0} µs; trees rebuilt in the warm rounds: {builtAfter - builtBefore}");
            Console.WriteLine($"    pick (median of {Rounds} rounds): {hit:F2} µs/cast; every triangle: {bf:F0} µs/cast; speed-up {bf / hit:F0}× (goal >= 200×)");
            Console.WriteLine($"    a ray that hits no bounds: {miss:F3} µs/cast (goal < 5 µs)");
            Console.WriteLine($"    {bytes / (double)(Rounds * (picks.Length + misses.Length + bruteRays)):F2} bytes/cast; {agree}/{compared} casts agree with the brute-force result; {hits} hits");
        }
        finally { engine.Shutdown(); }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>The ray moved into each collider's space once, then every triangle tested (front faces, as the world does).</summary>
    private static float BruteForce(List<MeshCollider> colliders, Ray ray)
    {
        // Infinity stands for no hit, and Run tests for it. Otherwise this shrinks to the nearest
        // distance over all colliders.
        float best = float.PositiveInfinity;
        foreach (var c in colliders)
        {
            Matrix4x4.Invert(c.Transform.LocalToWorld, out var inv);
            var o = Vector3.Transform(ray.Origin, inv);
            // The direction is not normalised after the transform, so distances along the ray stay
            // comparable between colliders.
            var d = Vector3.TransformNormal(ray.Direction, inv);
            var p = c.SharedMesh!.Vertices;
            var idx = c.SharedMesh.Triangles;
            for (int i = 0; i < idx.Length; i += 3)
            {
                var a = p[idx[i]];
                if (TriangleBvh.HitTriangle(a, p[idx[i + 1]] - a, p[idx[i + 2]] - a, o, d, 1f, best, out float dist, out _, out _)) best = dist;
            }
        }
        return best;
    }
}
