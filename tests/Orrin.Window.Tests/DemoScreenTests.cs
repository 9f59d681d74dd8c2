using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Orrin.Window.Tests;

/// <summary>The fog and arrow demo screens, opened by name in the built client, as a user sees them.</summary>
public class DemoScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orrin-demo-" + Guid.NewGuid().ToString("N"));

    public DemoScreenTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private (List<(int X, int Y, Color32 C)> Pixels, string Log) Shoot(string screen, int frames)
    {
        var (image, log) = ShootWhole(screen, frames, 540, 960);
        var pixels = new List<(int X, int Y, Color32 C)>();
        for (int y = 0; y < image.GetLength(1); y += 3)
            for (int x = 0; x < image.GetLength(0); x += 3)
                pixels.Add((x, y, image[x, y]));
        return (pixels, log);
    }

    /// <summary>Every pixel of the screen's last frame at a window size, [x, y] from the top left, and the client's log.</summary>
    private (Color32[,] Image, string Log) ShootWhole(string screen, int frames, int width, int height)
    {
        var problem = Orrin.Engine.Raylib.DisplayCheck.FindProblem();
        Assert.True(problem is null, problem);
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Orrin.slnx"))) root = root.Parent;
        string dll = Path.Combine(root!.FullName, "src", "Orrin.Client", "bin", configuration, tfm, "Orrin.Client.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        foreach (var a in new[] { dll, "--data-dir", Path.Combine(_dir, "data"), "--start-screen", screen, "--frames", frames.ToString(), "--size", $"{width}x{height}", "--screenshot", "shot.png" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The client did not exit showing {screen}.");
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        var image = RL.LoadImage(Path.Combine(_dir, "shot.png"));
        var pixels = new Color32[width, height];
        Assert.Equal((width, height), (image.Width, image.Height));
        try
        {
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    pixels[x, y] = new Color32(c.R, c.G, c.B, c.A);
                }
        }
        finally { RL.UnloadImage(image); }
        string log = File.ReadAllText(Path.Combine(_dir, "data", "orrin.log"));
        Assert.Contains("opening scene", log);
        Assert.DoesNotContain("[exception]", log, StringComparison.OrdinalIgnoreCase);
        return (pixels, log);
    }

    [Fact]
    public void TheFogDemoShowsRevealedSeenBeforeAndUnseenGround()
    {
        var (shot, log) = Shoot("FogDemoScreen", 240);
        // Inside the field only: the sky above it is as dark as the fog.
        var pixels = shot.Where(p => p.Y is > 260 and < 780).Select(p => p.C).ToList();
        Assert.Contains("opening scene FogDemo", log);
        // Green must lead both other channels by more than 8, which leaves out greys and the dark
        // fog.
        bool Greenish(Color32 c) => c.G > c.R + 8 && c.G > c.B + 8;
        int clear = pixels.Count(c => Greenish(c) && c.G > 125);
        // The gap between 105 and 125 keeps the soft edges out of both counts.
        int dimmed = pixels.Count(c => Greenish(c) && c.G is > 45 and < 105);
        // The lower bound on green excludes pure black, so an area that was never drawn does not
        // pass as fog.
        int dark = pixels.Count(c => c.R < 30 && c.G < 35 && c.B < 45 && c.G > 8);
        // Soft edges: between clear and dimmed there are many shades, not two.
        int shades = pixels.Where(c => Greenish(c)).Select(c => c.G / 4).Distinct().Count();
        Assert.True(clear > 2000, $"clear ground: {clear}");
        Assert.True(dimmed > 2000, $"dimmed ground: {dimmed}");
        Assert.True(dark > 3000, $"dark fog: {dark}");
        Assert.True(shades > 20, $"shades of green: {shades}");
    }

    /// <summary>
    /// At every window shape the whole field is on screen, and the fog lies exactly over it: no
    /// fog beyond its edges, and along the near edge (which no viewer has reached yet) fog, not a
    /// bright strip of ground the plane missed.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenShapeTests.Shapes), MemberType = typeof(ScreenShapeTests))]
    public void TheFogDemoFramesItsFieldAndTheFogCoversItExactly(int width, int height)
    {
        var (image, log) = ShootWhole("FogDemoScreen", 240, width, height);
        var said = System.Text.RegularExpressions.Regex.Match(log, $@"Fog demo: the field is framed at {width}x{height}, its corners at (-?\d+),(-?\d+) (-?\d+),(-?\d+) (-?\d+),(-?\d+) (-?\d+),(-?\d+)");
        Assert.True(said.Success, "the demo did not say where its field is");
        var c = Enumerable.Range(0, 4).Select(i => new System.Numerics.Vector2(int.Parse(said.Groups[1 + 2 * i].Value), int.Parse(said.Groups[2 + 2 * i].Value))).ToArray();
        System.Numerics.Vector2 nearLeft = c[0], nearRight = c[1], farLeft = c[2], farRight = c[3];
        Assert.All(c, p => Assert.True(p.X >= 0 && p.X < width && p.Y >= 0 && p.Y < height, $"a corner of the field is off screen at {p}"));

        Color32 At(System.Numerics.Vector2 p) => image[Math.Clamp((int)p.X, 0, width - 1), Math.Clamp((int)p.Y, 0, height - 1)];
        var backdrop = new Color32(13, 15, 23);
        float step = Math.Max(6f, Math.Min(width, height) * 0.012f);
        // Points along an edge, moved towards or away from the field's middle.
        var middle = (nearLeft + nearRight + farLeft + farRight) / 4f;
        IEnumerable<System.Numerics.Vector2> Along(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float outwards)
        {
            for (int i = 1; i < 10; i++)
            {
                var p = System.Numerics.Vector2.Lerp(a, b, i / 10f);
                yield return p + System.Numerics.Vector2.Normalize(p - middle) * outwards;
            }
        }
        var edges = new[] { (nearLeft, nearRight), (nearRight, farRight), (farRight, farLeft), (farLeft, nearLeft) };
        foreach (var (a, b) in edges)
            foreach (var p in Along(a, b, step))
                Pixels.AssertColor(backdrop, At(p), $"beyond the field's edge at {p} (fog overhanging it?)", 6);
        // The near edge lies under full fog right up to its border: dark, never lit ground the fog
        // misses or lets through (a fog texture wrapping round would bring the far side's light here).
        foreach (var p in Along(nearLeft, nearRight, -3f))
        {
            Color32 seen = At(p);
            Assert.True(seen.G < 45 && seen.R < 35, $"inside the near edge at {p}: {seen} (ground the fog misses?)");
        }
    }

    [Fact]
    public void TheArrowDemoShowsBentArrowsASpinnerAndTheCombinedMesh()
    {
        var (shot, log) = Shoot("ArrowDemoScreen", 90);
        var pixels = shot.Select(p => p.C).ToList();
        // The combined stack stands at the right, above the arrows' reach.
        var right = shot.Where(p => p.X > 340 && p.Y < 400).Select(p => p.C).ToList();
        Assert.Contains("opening scene ArrowDemo", log);
        // This range is orange: (255, 150, 50) counts, while (255, 120, 40) is too red because its
        // red leads green by 135.
        int segments = pixels.Count(c => c.R > 180 && c.G > 110 && c.B < 90 && c.R - c.G < 110);
        int spinner = pixels.Count(c => c.B > 150 && c.B > c.R + 60);
        // Red is counted only in the right-hand region, so reddish pixels elsewhere cannot stand
        // in for the combined mesh.
        int combined = right.Count(c => c.R > 110 && c.G < 90 && c.B < 90);
        Assert.True(segments > 100, $"arrow segment pixels: {segments}");
        Assert.True(spinner > 500, $"spinner pixels: {spinner}");
        Assert.True(combined > 80, $"combined mesh (one red material) pixels: {combined}");
    }
}
