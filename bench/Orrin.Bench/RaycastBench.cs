/*
 * Measures the physics world's ray casts against a brute-force search of the same colliders and
 * checks that both find the same distances. Run fills a headless engine with 200 meshes from Sheet
 * and casts one fixed set of rays through the world, first with the tree building inside the time,
 * then in five rounds that give the rate. BruteForce then takes the first 100 of those rays, and a
 * last untimed pass compares the two answers ray by ray.
 */
using System.Diagnostics;
using System.Numerics;
using Orrin.Engine;

namespace Orrin.Bench;

/// <summary>Ray casts against 200 mesh colliders of 3,000 triangles: the physics world against testing every triangle, same rays, same run.</summary>
public sealed class RaycastBench : IBenchmark
{
    public string Name => "raycast";
    public string Summary => "casts/s against 200 mesh colliders x 3,000 triangles: triangle trees vs every triangle; bytes per cast";

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
        var engine = Orrin.Engine.Engine.CreateHeadless();
        try
        {
            var colliders = new List<MeshCollider>();
            // A 10 x 20 map of chunks, each a rolling sheet of 3,000 triangles (25 x 60 squares).
            for (int cz = 0; cz < 20; cz++)
                for (int cx = 0; cx < 10; cx++)
                {
                    var o = new SceneObject("chunk");
                    // Chunks lie 25 apart in x and 30 in z (60 squares of 0.5), the exact size of
                    // a sheet, so they tile a 250 x 600 map without gaps.
                    o.Transform.Position = new Vector3(cx * 25f, 0, cz * 60f * 0.5f);
                    var c = o.AddComponent<MeshCollider>();
                    c.SharedMesh = Sheet(25, 60, 1f, 0.5f, cx, cz);
                    colliders.Add(c);
                }
            // The fixed seed repeats the same rays on each run. A ray starts 40 above its target
            // and 30 back in z, so it comes down at a slant.
            var rnd = new Random(5);
            var rays = new Ray[4000];
            for (int i = 0; i < rays.Length; i++)
            {
                var target = new Vector3((float)rnd.NextDouble() * 250f, 0, (float)rnd.NextDouble() * 600f);
                var from = target + new Vector3((float)rnd.NextDouble() * 20 - 10, 40, -30);
                rays[i] = new Ray(from, target - from);
            }
            var world = PhysicsWorld.For(engine);
            int hits = 0;
            // First run: trees are built by the first casts.
            var first = Stopwatch.StartNew();
            for (int i = 0; i < rays.Length; i++) if (world.Raycast(rays[i], out _)) hits++;
            first.Stop();
            int built = colliders.Count(c => c.BuildCount > 0);
            Console.WriteLine($"first run, {rays.Length} casts building {built} trees on the way: {first.Elapsed.TotalMilliseconds:0.0} ms");

            // These rays have been cast once already, so the trees they need exist and the rate
            // covers casting alone. Bytes are counted for this thread only and divided by 5 x
            // 4,000 = 20,000 casts.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            int rounds = 5;
            for (int r = 0; r < rounds; r++)
                for (int i = 0; i < rays.Length; i++) if (world.Raycast(rays[i], out _)) hits++;
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double treeRate = rounds * rays.Length / sw.Elapsed.TotalSeconds;

            // One brute-force cast walks 200 x 3,000 = 600,000 triangles, so 100 rays already mean
            // 60 million; rates are per second, so the smaller sample still compares.
            int bruteRays = 100;
            var bsw = Stopwatch.StartNew();
            int bruteHits = 0;
            for (int i = 0; i < bruteRays; i++) if (BruteForce(colliders, rays[i]) < float.PositiveInfinity) bruteHits++;
            bsw.Stop();
            double bruteRate = bruteRays / bsw.Elapsed.TotalSeconds;

            int agree = 0;
            for (int i = 0; i < bruteRays; i++)
            {
                world.Raycast(rays[i], out var h);
                float b = BruteForce(colliders, rays[i]);
                // A miss must be a miss on both sides. If only one side hits, an infinite distance
                // or a missing collider makes the test false.
                if (h.Collider is null ? float.IsPositiveInfinity(b) : MathF.Abs(h.Distance - b) < 1e-3f) agree++;
            }

            Console.WriteLine($"triangle trees: {treeRate,12:0} casts/s  {1e6 / treeRate,8:0.00} µs/cast  {bytes / (double)(rounds * rays.Length):0.##} bytes/cast");
            Console.WriteLine($"every triangle: {bruteRate,12:0} casts/s  {1e6 / bruteRate,8:0.00} µs/cast");
            Console.WriteLine($"speed-up {treeRate / bruteRate:0}x (goal >= 100x); {agree}/{bruteRays} casts agree with the brute-force result; {hits + bruteHits} hits");
        }
        finally { engine.Shutdown(); }
    }

    private static Mesh Sheet(int nx, int nz, float sx, float sz, int cx, int cz)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // Heights use the column and row within the whole map: column 25 of chunk 0 and column 0
        // of chunk 1 both give 25, so neighbouring edges meet.
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
                v.Add(new Vector3(x * sx, 1.5f * MathF.Sin((x + cx * nx) * 0.3f) * MathF.Cos((z + cz * nz) * 0.2f), z * sz));
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                // Vertices run row by row, nx + 1 to a row. With nx = 25 the first square gives
                // triangles 0, 26, 27 and 0, 27, 1, both wound the same way, which the front-face
                // test depends on.
                int i = z * (nx + 1) + x;
                t.AddRange(new[] { i, i + nx + 1, i + nx + 2, i, i + nx + 2, i + 1 });
            }
        var m = new Mesh();
        m.SetVertices(v);
        m.SetTriangles(t);
        return m;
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
