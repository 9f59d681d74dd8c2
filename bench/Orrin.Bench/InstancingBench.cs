/*
 * Compares the frame time of 10,000 small cubes drawn with material instancing on and then off.
 * Run opens a real window, builds a camera, a light and a 100 × 100 field of objects that share
 * one mesh and one material, then calls Measure twice with the material's switch flipped in
 * between. Because nothing else in the scene changes, the ratio of the two times shows the effect
 * of instancing. Without a display it prints a message and returns before any engine exists.
 */
using System.Diagnostics;
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.Raylib;

namespace Orrin.Bench;

/// <summary>10,000 objects of one mesh drawn in a window (run under Xvfb): instanced batches against one draw per object, same scene, same run.</summary>
public sealed class InstancingBench : IBenchmark
{
    public string Name => "instancing";
    public string Summary => "draw calls and ms/frame for 10,000 cubes in a window: instanced vs one draw each (needs a display, e.g. xvfb-run)";

    /// <summary>
    /// Transforms and colours come from MODEL_MATRIX and INSTANCE_COLOR, so the same source serves
    /// both modes. The fragment stage adds ambient light to a diffuse term clamped at 0, which
    /// leaves faces turned from the light with ambient only.
    /// </summary>
    private const string Lit = "uniform vec4 _Color;\n#shader vertex\nout vec4 col;\nout vec3 nor;\nvoid main() { nor = mat3(MODEL_MATRIX) * vertexNormal; col = INSTANCE_COLOR; gl_Position = matProjection * matView * MODEL_MATRIX * vec4(vertexPosition, 1.0); }\n#shader fragment\nin vec4 col;\nin vec3 nor;\nout vec4 finalColor;\nvoid main() { float d = max(dot(normalize(nor), -_LightDirection), 0.0); finalColor = vec4(col.rgb * _Color.rgb * (_AmbientColor.rgb + _LightColor.rgb * d), 1.0); }\n";

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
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
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 12, -14);
            cam.Transform.LookAt(new Vector3(0, 0, 4));
            new SceneObject("sun").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50, 30, 0);
            var mesh = Cube();
            // One material instance is shared by all cubes, so setting EnableInstancing on it
            // switches the whole scene.
            var material = new Material(new Shader("Lit", Lit)) { EnableInstancing = true };
            for (int z = 0; z < 100; z++)
                for (int x = 0; x < 100; x++)
                {
                    var d = new SceneObject("c").AddComponent<MeshDisplay>();
                    d.Mesh = mesh;
                    d.SharedMaterial = material;
                    // Cubes stand 0.2 apart and measure 0.12, leaving gaps of 0.08; x runs from
                    // -10 to 9.8 and z from 0 to 19.8.
                    d.Transform.Position = new Vector3((x - 50) * 0.2f, 0, z * 0.2f);
                    d.Transform.LocalScale = new Vector3(0.12f);
                    // Colour varies by grid position, so batches have to carry a colour per
                    // object.
                    d.Color = new Color(x / 100f, z / 100f, 0.5f);
                }
            var instanced = Measure(engine, backend, "instanced", 60);
            material.EnableInstancing = false;
            var single = Measure(engine, backend, "one draw each", 20);
            Console.WriteLine($"instanced frames take {instanced / single:0.00}x the time of one draw per object");
        }
        finally { engine.Shutdown(); }
    }

    /// <summary>
    /// Five frames run first so that set-up and the change of mode stay out of the timing. The
    /// result is the mean over the given frames, while the draw statistics are read once, after the
    /// last of them.
    /// </summary>
    private static double Measure(Orrin.Engine.Engine engine, RaylibBackend backend, string label, int frames)
    {
        engine.RunFrames(5);
        var sw = Stopwatch.StartNew();
        engine.RunFrames(frames);
        sw.Stop();
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"{label,-14} {backend.WorldStats.DrawCalls,6} draw calls/frame (goal <= 10 instanced)  {ms,8:0.0} ms/frame  ({backend.WorldStats.Objects} objects)");
        return ms;
    }

    /// <summary>
    /// Builds a unit cube of 24 vertices and 36 indices. Faces share no vertices, so
    /// RecalculateNormals can give each a flat normal instead of blending them at the corners.
    /// </summary>
    private static Mesh Cube()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // n and up must be perpendicular unit vectors. For n = -Z and up = Y, r is +X and the
        // corners run from (-0.5, -0.5, -0.5) up, across and down. i is the face's first vertex,
        // so the second face gets indices 4, 5, 6 and 4, 6, 7.
        void Face(Vector3 n, Vector3 up)
        {
            var r = Vector3.Cross(n, up);
            var c = n * 0.5f;
            int i = v.Count;
            v.AddRange(new[] { c - r * 0.5f - up * 0.5f, c - r * 0.5f + up * 0.5f, c + r * 0.5f + up * 0.5f, c + r * 0.5f - up * 0.5f });
            t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        Face(-Vector3.UnitZ, Vector3.UnitY); Face(Vector3.UnitZ, Vector3.UnitY); Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitY); Face(Vector3.UnitY, Vector3.UnitZ); Face(-Vector3.UnitY, -Vector3.UnitZ);
        var m = new Mesh("cube");
        m.SetVertices(v);
        m.SetTriangles(t);
        m.RecalculateNormals();
        return m;
    }
}
