using System.Diagnostics;

namespace Orrin.Window.Tests;

/// <summary>The fog and arrow demo screens, opened by name in the built client, as a user sees them.</summary>
public class DemoScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orrin-demo-" + Guid.NewGuid().ToString("N"));

    public DemoScreenTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private (List<(int X, int Y, Color32 C)> Pixels, string Log) Shoot(string screen, int frames)
    {
        var problem = Orrin.Engine.Raylib.DisplayCheck.FindProblem();
        Assert.True(problem is null, problem);
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Orrin.slnx"))) root = root.Parent;
        string dll = Path.Combine(root!.FullName, "src", "Orrin.Client", "bin", configuration, tfm, "Orrin.Client.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        foreach (var a in new[] { dll, "--data-dir", Path.Combine(_dir, "data"), "--start-screen", screen, "--frames", frames.ToString(), "--screenshot", "shot.png" })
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
        var image = PngFile.Read(Path.Combine(_dir, "shot.png"));
        var pixels = new List<(int X, int Y, Color32 C)>();
        Assert.Equal((540, 960), (image.Width, image.Height));
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3)
                pixels.Add((x, y, image.At(x, y)));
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
        bool Greenish(Color32 c) => c.G > c.R + 8 && c.G > c.B + 8;
        int clear = pixels.Count(c => Greenish(c) && c.G > 125);
        int dimmed = pixels.Count(c => Greenish(c) && c.G is > 45 and < 105);
        int dark = pixels.Count(c => c.R < 30 && c.G < 35 && c.B < 45 && c.G > 8);
        // Soft edges: between clear and dimmed there are many shades, not two.
        int shades = pixels.Where(c => Greenish(c)).Select(c => c.G / 4).Distinct().Count();
        Assert.True(clear > 2000, $"clear ground: {clear}");
        Assert.True(dimmed > 2000, $"dimmed ground: {dimmed}");
        Assert.True(dark > 3000, $"dark fog: {dark}");
        Assert.True(shades > 20, $"shades of green: {shades}");
    }

    [Fact]
    public void TheArrowDemoShowsBentArrowsASpinnerAndTheCombinedMesh()
    {
        var (shot, log) = Shoot("ArrowDemoScreen", 90);
        var pixels = shot.Select(p => p.C).ToList();
        // The combined stack stands at the right, above the arrows' reach.
        var right = shot.Where(p => p.X > 340 && p.Y < 400).Select(p => p.C).ToList();
        Assert.Contains("opening scene ArrowDemo", log);
        int segments = pixels.Count(c => c.R > 180 && c.G > 110 && c.B < 90 && c.R - c.G < 110);
        int spinner = pixels.Count(c => c.B > 150 && c.B > c.R + 60);
        int combined = right.Count(c => c.R > 110 && c.G < 90 && c.B < 90);
        Assert.True(segments > 100, $"arrow segment pixels: {segments}");
        Assert.True(spinner > 500, $"spinner pixels: {spinner}");
        Assert.True(combined > 80, $"combined mesh (one red material) pixels: {combined}");
    }
}
