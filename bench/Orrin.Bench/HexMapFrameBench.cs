/*
 * Draws a generated hex map in a real window, times batches of frames and prints medians and
 * ratios. Run gets the scene from Build, draws until no chunk is dirty, and merges what is
 * displayed into one mesh. Each round then measures four set-ups by swapping materials and
 * toggling two scene objects, and puts everything back so that the next round starts from the same
 * map. The camera moves only after those rounds, for the comparison with culling on and off.
 */
using System.Diagnostics;
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.Raylib;

namespace Orrin.Bench;

/// <summary>
/// Drawn frames of an 80 × 60 map (192 chunks) with rivers, roads, water, walls and features, the
/// whole map in view, in a window (run under Xvfb): draw calls, triangles and frame times.
/// Baselines in the same run, rounds interleaved: the same triangles merged into one mesh drawn
/// with one plain lit shader (goal: the map within 1.5× of it), and the frame with nothing drawn.
/// Then a close view of part of the map, with and without leaving out what is outside the view.
/// </summary>
public sealed class HexMapFrameBench : IBenchmark
{
    public string Name => "hexmapframe";
    public string Summary => "80×60 map drawn: draw calls, triangles, frame ms against the same triangles in one mesh with a plain shader (goal <= 1.5×), culling a close view (needs a display)";

    private const int Frames = 30;
    private const int Rounds = 5;

    private const string Plain = "#shader vertex\nout vec3 nor;\nvoid main() { nor = mat3(MODEL_MATRIX) * vertexNormal; gl_Position = matProjection * matView * MODEL_MATRIX * vec4(vertexPosition, 1.0); }\n" +
        "#shader fragment\nin vec3 nor;\nout vec4 finalColor;\nvoid main() { float d = max(dot(normalize(nor), -_LightDirection), 0.0); finalColor = vec4(vec3(0.6, 0.7, 0.5) * (_AmbientColor.rgb + _LightColor.rgb * d), 1.0); }\n";

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
        RaylibBackend backend;
        // Without a display the benchmark reports a skip; no engine exists yet, so there is
        // nothing to shut down.
        try { backend = new RaylibBackend(new RaylibBackendOptions { Width = 1280, Height = 720, TargetFrameRate = 0, Resizable = false }); }
        catch (NoDisplayException ex)
        {
            Console.WriteLine("skipped: " + ex.Message);
            return;
        }
        var engine = new Orrin.Engine.Engine(backend);
        try
        {
            (HexGrid grid, Camera camera) = Build();
            var firstFrame = Stopwatch.StartNew();
            // The count is tested after a frame, so at least one frame always runs. Merging before
            // it reaches zero could leave chunks out of the baseline.
            do engine.RunFrame(); while (grid.DirtyChunkCount > 0);
            firstFrame.Stop();
            engine.RunFrames(3);

            // The baseline: every drawn triangle of the map in world space, in one mesh.
            var parts = new List<CombineInstance>();
            // Displays with no triangles or no material are left out. LocalToWorld bakes each
            // position in, since the merged mesh has a single transform.
            foreach (MeshDisplay d in RenderWorld.For(engine).Displays)
                if (d.Mesh is { TriangleCount: > 0 } && d.SharedMaterial is not null) parts.Add(new CombineInstance(d.Mesh, d.Transform.LocalToWorld));
            var merged = new Mesh("merged map");
            merged.CombineMeshes(parts);
            // The plain shader lights by vertex normal, so the merged mesh needs normals of its
            // own.
            merged.RecalculateNormals();
            var single = new SceneObject("merged").AddComponent<MeshDisplay>();
            single.Mesh = merged;
            single.SharedMaterial = new Material(new Shader("Plain", Plain));
            // Kept inactive until its turn, or the first map measurement would draw the triangles
            // twice.
            single.SceneObject.SetActive(false);

            // Between the two: the map's own displays and draw calls, every one drawn with the plain shader.
            var displays = RenderWorld.For(engine).Displays.Where(d => d.SharedMaterial is not null && !d.SharedMaterial.EnableInstancing).ToList();
            // Same order as displays, because the round restores each material by index.
            var materials = displays.Select(d => d.SharedMaterial).ToList();
            var map = new List<double>();
            var plainMap = new List<double>();
            var one = new List<double>();
            var empty = new List<double>();
            // Fetched once and read after each Measure, so the code depends on this being the
            // object the backend keeps updating.
            WorldRenderStats stats = backend.WorldStats;
            int mapDraws = 0, oneDraws = 0, objects = 0, culled = 0;
            long mapTriangles = 0, oneTriangles = 0;
            // Measuring all four set-ups in every round spreads slow drift, such as heat or
            // background load, over them evenly.
            for (int r = 0; r < Rounds; r++)
            {
                map.Add(Measure(engine));
                (mapDraws, mapTriangles, objects, culled) = (stats.DrawCalls, stats.Triangles, stats.Objects, stats.Culled);
                foreach (MeshDisplay d in displays) d.SharedMaterial = single.SharedMaterial;
                plainMap.Add(Measure(engine));
                // Must happen before the next round, or its map figure would be taken with the
                // plain shader.
                for (int i = 0; i < displays.Count; i++) displays[i].SharedMaterial = materials[i];
                grid.SceneObject.SetActive(false);
                single.SceneObject.SetActive(true);
                one.Add(Measure(engine));
                (oneDraws, oneTriangles) = (stats.DrawCalls, stats.Triangles);
                single.SceneObject.SetActive(false);
                // Both the map and the merged mesh are inactive here, which leaves the fixed cost
                // of a frame.
                empty.Add(Measure(engine));
                grid.SceneObject.SetActive(true);
            }
            double mapMs = Median(map), oneMs = Median(one), emptyMs = Median(empty);
            Console.WriteLine($"map 80×60 ({grid.Chunks.Count} chunks), whole map in view; built over frames in {firstFrame.Elapsed.TotalSeconds:F1} s");
            Console.WriteLine($"    map:         {mapMs,7:F2} ms/frame, {mapDraws} draw calls ({mapDraws / (double)grid.Chunks.Count:F2} per chunk), {mapTriangles:N0} triangles, {culled}/{objects} displays culled");
            Console.WriteLine($"    map, chunk meshes drawn with the plain shader: {Median(plainMap),7:F2} ms/frame (what the map's own shaders and blending cost: {mapMs / Median(plainMap):F2}×)");
            Console.WriteLine($"    one mesh:    {oneMs,7:F2} ms/frame, {oneDraws} draw calls (16-bit parts), {oneTriangles:N0} triangles, plain lit shader");
            Console.WriteLine($"    empty frame: {emptyMs,7:F2} ms/frame");
            // The 0.01 ms floor prevents a zero or negative divisor when the single mesh measures
            // no slower than the empty frame. With map 6.0, mesh 4.5 and empty 0.5 ms, the plain
            // ratio is 1.33 and the net one 5.5 / 4.0 = 1.38.
            Console.WriteLine($"    map ÷ one mesh: {mapMs / oneMs:F2}× (goal <= 1.5×); net of the empty frame {(mapMs - emptyMs) / Math.Max(0.01, oneMs - emptyMs):F2}× (median of {Rounds} interleaved rounds)");

            // A close view: most chunks lie outside it.
            var centre = new Vector3(80 * 0.5f * HexMetrics.innerDiameter, 0f, 60 * 0.75f * HexMetrics.outerRadius);
            // The camera is now 150 units from the centre, against about 1030 in Build, and looks
            // at the same point.
            camera.Transform.Position = centre + new Vector3(0f, 120f, -90f);
            camera.Transform.LookAt(centre);
            var on = new List<double>();
            var off = new List<double>();
            int closeCulled = 0, closeObjects = 0, onDraws = 0, offDraws = 0;
            for (int r = 0; r < Rounds; r++)
            {
                backend.CullOutsideView = true;
                on.Add(Measure(engine));
                (closeCulled, closeObjects, onDraws) = (stats.Culled, stats.Objects, stats.DrawCalls);
                backend.CullOutsideView = false;
                // Same view with culling off, so the difference to the figure above is what
                // culling saves or costs.
                off.Add(Measure(engine));
                offDraws = stats.DrawCalls;
            }
            backend.CullOutsideView = true;
            Console.WriteLine($"close view: culled {closeCulled}/{closeObjects} displays; {Median(on):F2} ms/frame ({onDraws} draw calls) against {Median(off):F2} ms without culling ({offDraws} draw calls): {Median(off) / Median(on):F1}× faster");
        }
        finally { engine.Shutdown(); }
    }

    /// <summary>
    /// Builds the map from a fixed seed, so every run draws the same one, and places the camera and
    /// the light.
    /// </summary>
    private static (HexGrid, Camera) Build()
    {
        HexGrid grid = HexMeshBench.BuildMap(80, 60, seed: 20240611);
        ShaderGlobals.EnableKeyword(HexMapMaterials.EditModeKeyword);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        // The centre is about 1030 units away, so this leaves nearly 2000 units beyond it before
        // the far plane cuts anything off.
        camera.FarClip = 3000f;
        // Half the map's extent: 40 inner diameters across, and 45 outer radii in depth because
        // rows lie 1.5 radii apart.
        var centre = new Vector3(80 * 0.5f * HexMetrics.innerDiameter, 0f, 60 * 0.75f * HexMetrics.outerRadius);
        camera.Transform.Position = centre + new Vector3(0f, 900f, -500f);
        camera.Transform.LookAt(centre);
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        return (grid, camera);
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in order; an empty list would throw.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Milliseconds per frame over <see cref="Frames"/> frames, after two to settle.</summary>
    private static double Measure(Orrin.Engine.Engine engine)
    {
        // These untimed frames absorb the cost of the objects or materials just switched. The
        // result is a mean, so a single 30 ms hitch among the 30 timed frames adds 1 ms.
        engine.RunFrames(2);
        var sw = Stopwatch.StartNew();
        engine.RunFrames(Frames);
        return sw.Elapsed.TotalMilliseconds / Frames;
    }
}
