/*
 * Compares the cost of one frame in three situations: a map drawn in a window, the same window
 * with the map inactive, and the same map in a headless engine. Build sets up the same scene for
 * both engines, and Measure times them identically, so the figures can be divided by each other.
 * Run finishes with the headless engine before it opens the window, then counts triangles from the
 * chunk meshes and takes draw calls from the backend's statistics.
 */
using System.Diagnostics;
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.Raylib;

namespace Orrin.Bench;

/// <summary>
/// Drawn frames of an 80 × 60 map (192 chunks) with rivers, roads, water, walls and features, the
/// whole map in view, in a window (run under Xvfb): triangles and draw calls per frame and per
/// chunk, and frame times. Baselines in the same run: the same frame with the map switched off
/// (the window's own cost) and the same map in a headless engine (the frame's CPU work without
/// any drawing).
/// </summary>
public sealed class HexMapFrameBench : IBenchmark
{
    public string Name => "hexmapframe";
    public string Summary => "80×60 map drawn: triangles, draw calls per chunk (goal <= 10), frame ms against an empty frame and a headless frame (needs a display)";

    private const int Frames = 60;

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
        // This runs before the window is attempted, so its time is spent even when the benchmark
        // is then skipped for lack of a display.
        double headlessMs = HeadlessFrameMs();

        RaylibBackend backend;
        try { backend = new RaylibBackend(new RaylibBackendOptions { Width = 1280, Height = 720, TargetFrameRate = 0, Resizable = false }); }
        catch (NoDisplayException ex)
        {
            Console.WriteLine("skipped: " + ex.Message);
            return;
        }
        var engine = new Orrin.Engine.Engine(backend);
        try
        {
            HexGrid grid = Build();
            // A few frames run before the meshes are read, so the chunks have been built by the
            // time their triangles are counted.
            engine.RunFrames(3);
            IReadOnlyList<HexGridChunk> chunks = grid.Chunks;
            long triangles = 0;
            int featureObjects = 0;
            foreach (HexGridChunk chunk in chunks)
            {
                // The count comes from the mesh data, not from the renderer: seven meshes per
                // chunk here, then each feature object's own mesh below.
                foreach (HexMesh mesh in new[] { chunk.terrain, chunk.rivers, chunk.roads, chunk.water, chunk.waterShore, chunk.estuaries, chunk.features.walls })
                    triangles += mesh.Mesh.TriangleCount;
                var displays = new List<MeshDisplay>();
                chunk.features.Container!.SceneObject.GetComponentsInChildren(displays);
                foreach (MeshDisplay feature in displays)
                {
                    triangles += feature.Mesh!.TriangleCount;
                    featureObjects++;
                }
            }

            double mapMs = Measure(engine);
            WorldRenderStats stats = backend.WorldStats;
            // The counts are copied out now, while the last drawn frame still shows the map; the
            // map-off frames come next.
            int drawCalls = stats.DrawCalls, batches = stats.InstancedBatches, objects = stats.Objects;

            // Only the grid is switched off. The camera and light stay, so the remaining time is
            // that of the window and an otherwise unchanged scene.
            grid.SceneObject.SetActive(false);
            double emptyMs = Measure(engine);
            grid.SceneObject.SetActive(true);

            Console.WriteLine($"map 80×60 ({chunks.Count} chunks, {featureObjects} feature objects): {triangles:N0} triangles/frame ({triangles / (double)chunks.Count:F0} per chunk)");
            Console.WriteLine($"    {drawCalls} draw calls/frame = {drawCalls / (double)chunks.Count:F2} per chunk (goal <= 10), {batches} instanced batches, {objects} objects");
            Console.WriteLine($"    frame {mapMs:F2} ms in the window, {emptyMs:F2} ms with the map off ({mapMs / emptyMs:F1}×), " +
                              $"{headlessMs:F2} ms headless (the frame's CPU work outside drawing: {headlessMs / mapMs:P0} of the drawn frame)");
        }
        finally { engine.Shutdown(); }
    }

    private static double HeadlessFrameMs()
    {
        var engine = Orrin.Engine.Engine.CreateHeadless();
        try
        {
            Build();
            engine.RunFrames(3);
            return Measure(engine);
        }
        finally { engine.Shutdown(); }
    }

    private static HexGrid Build()
    {
        // Size and seed are fixed, so the headless and the windowed engine get the same cells.
        HexGrid grid = HexMeshBench.BuildMap(80, 60, seed: 20240611);
        ShaderGlobals.EnableKeyword(HexMapMaterials.EditModeKeyword);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.FarClip = 3000f;
        // Columns lie one inner diameter apart and rows 1.5 outer radii apart, so half of 60 rows
        // is 60 × 0.75 = 45 outer radii.
        var centre = new Vector3(80 * 0.5f * HexMetrics.innerDiameter, 0f, 60 * 0.75f * HexMetrics.outerRadius);
        // The camera sits about 1,030 units from the centre (900 up, 500 back), well inside the
        // far clip of 3,000.
        camera.Transform.Position = centre + new Vector3(0f, 900f, -500f);
        camera.Transform.LookAt(centre);
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        return grid;
    }

    /// <summary>Best of three runs of <see cref="Frames"/> frames, in ms per frame.</summary>
    private static double Measure(Orrin.Engine.Engine engine)
    {
        // Five untimed frames absorb the work of building the scene or switching the map off
        // before the timing starts.
        engine.RunFrames(5);
        double best = double.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            var sw = Stopwatch.StartNew();
            engine.RunFrames(Frames);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / Frames);
        }
        return best;
    }
}
