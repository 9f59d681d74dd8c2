/*
 * Compares two ways of copying an uploaded mask to a render texture, printing milliseconds per
 * blit for each and their ratio. Run opens a window, loads the blur shader from the repository,
 * fills the mask and takes a temporary target. The local functions Measure and Step share those
 * objects, so both runs differ only in the material passed: null for the plain copy, the blur
 * material for the other.
 */
using System.Diagnostics;
using FogOfWar;
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.Engine.Raylib;

namespace Orrin.Bench;

/// <summary>
/// The fog's GPU step in a window (run under Xvfb): uploading a 256 × 256 mask and blitting it
/// through "AverageBlur" into its render texture, against the same upload and blit with the plain
/// copy pass. Each batch ends with a read-back so the GPU work is inside the time.
/// </summary>
public sealed class FogBlitBench : IBenchmark
{
    private const int Size = 256;
    private const int Blits = 200;

    public string Name => "fog-blit";
    public string Summary => "fog mask upload + AverageBlur blit (256×256) in a window, against the plain copy blit (needs a display, e.g. xvfb-run)";

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
        RaylibBackend backend;
        // Without a display the benchmark reports a skip and returns before an engine exists, so
        // there is nothing to shut down.
        try { backend = new RaylibBackend(new RaylibBackendOptions { Width = 320, Height = 240, TargetFrameRate = 0, Resizable = false }); }
        catch (NoDisplayException ex)
        {
            Console.WriteLine("skipped: " + ex.Message);
            return;
        }
        var engine = new Orrin.Engine.Engine(backend);
        try
        {
            string path = Path.Combine(RepositoryRoot(), "content", "shader", FOWMap.BlurShaderName + ".glsl");
            var blur = new Material(new ShaderSource(FOWMap.BlurShaderName, File.ReadAllText(path)));
            blur.SetFloat("LerpRate", 0.1f);
            var mask = new Texture2D(Size, Size, "Mask") { Wrap = WrapMode.Clamp };
            var pixels = new Color32[Size * Size];
            var random = new Random(3);
            // Next(2) gives 0 or 1, so alpha is 0 or 150; the fixed seed repeats the same mask on
            // each run.
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(0, 0, 0, (byte)(random.Next(2) * 150));
            var target = RenderTexture.GetTemporary(Size, Size);
            engine.RunFrame();

            double Measure(Material? material)
            {
                // Ten untimed steps and a read-back come first, so warm-up and queued GPU work are
                // not charged to the timed batch.
                for (int i = 0; i < 10; i++) Step(material);
                Graphics.ReadPixels(target);
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < Blits; i++) Step(material);
                Graphics.ReadPixels(target);
                // The closing read-back is part of the total, so each result carries 1/200 of its
                // cost.
                return sw.Elapsed.TotalMilliseconds / Blits;
            }
            void Step(Material? material)
            {
                mask.SetPixels(pixels);
                mask.Apply();
                Graphics.Blit(mask, target, material);
            }

            double plain = Measure(null);
            double blurred = Measure(blur);
            Console.WriteLine($"upload + plain blit:       {plain,8:F3} ms");
            Console.WriteLine($"upload + AverageBlur blit: {blurred,8:F3} ms   ({blurred / plain:F2}× the plain blit)");
            RenderTexture.ReleaseTemporary(target);
        }
        finally { engine.Shutdown(); }
    }

    private static string RepositoryRoot()
    {
        // The walk goes from the output folder towards the drive root, where Parent is null and
        // the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orrin.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Orrin.slnx) was not found above the benchmark's folder.");
    }
}
