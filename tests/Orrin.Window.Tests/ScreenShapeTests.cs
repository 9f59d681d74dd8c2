/*
 * Launches the client with command-line options and judges it from outside, by its screenshots,
 * its output and the window state file it leaves in its data folder. The layout tests run over a
 * shared list of window sizes. The window tests start the client, or write its state file, and
 * then read that file back through Remembered; launches that share one ClientRun share the data
 * folder, so their order matters. Tests that open a window first assert that DisplayCheck finds no
 * problem, and so fail with its reason where there is no usable display.
 */
using Orrin.Engine.Raylib;

namespace Orrin.Window.Tests;

/// <summary>The client at the window shapes players use: the menu and the gallery fit, and the window is remembered.</summary>
public class ScreenShapeTests
{
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 1600, 900 }, { 1000, 1000 }, { 3840, 2160 } };

    private static readonly Color32 Backdrop = new(18, 23, 56);   // the start scene's camera

    // The buttons' blue, plain or darkened where the pointer rests.
    private static bool ButtonBlue(Color32 c) => c.B > c.R + 80 && c.B > c.G + 50;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheMenuShowsAllItsButtonsInACentredColumn(int width, int height)
    {
        Assert.True(DisplayCheck.FindProblem() is null, DisplayCheck.FindProblem());
        using var client = new ClientRun();
        client.RunOk("--size", $"{width}x{height}", "--development", "true", "--frames", "150", "--screenshot", "menu.png");
        // Kept for looking at: /tmp/orrin-menu-WxH.png
        string png = Path.Combine(client.Dir, "menu.png");
        File.Copy(png, Path.Combine(Path.GetTempPath(), $"orrin-menu-{width}x{height}.png"), overwrite: true);
        var image = PngFile.Read(png);
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            // The menu is laid out for 1080 × 1920 and scaled by the tighter side: 540 × 960 gives
            // 0.5, 1600 × 900 gives about 0.47 from its height. At 0.5 the scan column below is x
            // = 270 - 150 = 120.
            float s = Math.Min(width / 1080f, height / 1920f);
            // Down the buttons' left part (clear of their centred labels): eight whole buttons, the last above the bottom.
            int x = (int)(width / 2f - 300 * s);
            int runs = 0;
            bool inButton = false;
            int lastEnd = -1;
            for (int y = 0; y < height; y++)
            {
                bool blue = ButtonBlue(image.At(x, y));
                // A step from other colours to blue starts a button, and the step back records the
                // first row below it. A button cut off by the window's bottom edge never takes the
                // step back, so inButton is still true after the loop.
                if (blue && !inButton) runs++;
                if (!blue && inButton) lastEnd = y;
                inButton = blue;
            }
            Assert.False(inButton, "a button runs off the bottom of the window");
            Assert.Equal(8, runs); // version, error report, hot fix, network, fog, arrows, client services, and the client's hex map
            Assert.True(lastEnd < height - 100 * s, $"the last button ends at {lastEnd} of {height}");
            // Outside the column, left and right, is the backdrop.
            int side = (int)(480 * s + 20 * s);
            // The samples lie 500 design units from the middle. The 540-wide window is the
            // tightest: 250 pixels either way gives x = 20 and x = 520, still inside the image.
            Pixels.AssertColor(Backdrop, image.At(width / 2 - side, height / 2), "left of the menu column", 12);
            Pixels.AssertColor(Backdrop, image.At(width / 2 + side, height / 2), "right of the menu column", 12);
        }
    }

    /// <summary>
    /// Runs headless, so it needs no display check. The expected line names the size, so a launch
    /// that ignored --size fails as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheGalleryFitsEveryShape(int width, int height)
    {
        using var client = new ClientRun();
        string stdout = client.RunOk("--headless", "--scene", "ui-gallery", "--size", $"{width}x{height}", "--frames", "3", "--check-layout");
        Assert.Contains($"Layout checked at {width}x{height}", stdout);
    }

    /// <summary>
    /// The launches build on each other: the first stores 700 × 500, the second gets no size and
    /// must draw at the stored one, and the third's --size both wins and replaces it. The last
    /// starts from JSON cut off in the middle and must still exit with 0, at the default 540 × 960.
    /// </summary>
    [Fact]
    public void TheWindowIsRememberedASizeGivenWinsForThatLaunchAndADamagedFileIsIgnoredWithOneLine()
    {
        Assert.True(DisplayCheck.FindProblem() is null, DisplayCheck.FindProblem());
        using var client = new ClientRun();
        string file = Path.Combine(client.DataDir, WindowStateFile.FileName);
        client.RunOk("--scene", "ui-gallery", "--size", "700x500", "--frames", "3");
        Assert.Equal((700, 500, false), Remembered(file));

        client.RunOk("--scene", "ui-gallery", "--frames", "3", "--screenshot", "again.png");
        Assert.Equal((700, 500), PngSize(Path.Combine(client.Dir, "again.png")));

        client.RunOk("--scene", "ui-gallery", "--size", "640x480", "--frames", "3");
        Assert.Equal((640, 480, false), Remembered(file));

        File.WriteAllText(file, "{\"width\": 640, \"heig");
        var (code, stdout, stderr) = client.Run("--scene", "ui-gallery", "--frames", "3", "--screenshot", "fresh.png");
        Assert.True(code == 0, stderr);
        // Searches both output streams for the file's full path, so the message must name the
        // file, and a second mention anywhere fails the test.
        var said = (stdout + stderr).Split('\n').Where(l => l.Contains(file)).ToList();
        Assert.True(said.Count == 1 && said[0].Contains("ignored"), "expected one line about the damaged file:\n" + string.Join("\n", said));
        Assert.Equal((540, 960), PngSize(Path.Combine(client.Dir, "fresh.png")));
        Assert.Equal((540, 960, false), Remembered(file)); // replaced by a sound one
    }

    [Fact]
    public void ARememberedWindowLargerThanTheMonitorOpensFittedToIt()
    {
        Assert.True(DisplayCheck.FindProblem() is null, DisplayCheck.FindProblem());
        using var client = new ClientRun();
        string file = Path.Combine(client.DataDir, WindowStateFile.FileName);
        // MaxSize is still a state that Save accepts, so the oversized window passes as a sound
        // file and has to be fitted when it opens.
        WindowStateFile.Save(file, new WindowState(WindowState.MaxSize, WindowState.MaxSize, 0, 0, 0, false));
        string stdout = client.RunOk("--scene", "ui-gallery", "--frames", "3", "--screenshot", "fitted.png");
        var (w, h) = PngSize(Path.Combine(client.Dir, "fitted.png"));
        Assert.True(w <= WindowController.OpenSizeBound && h <= WindowController.OpenSizeBound && w < WindowState.MaxSize, $"drew {w}x{h}");
        Assert.Contains($"Window fitted to its monitor: {w}x{h} (remembered 16384x16384)", stdout);
        // The fitted size replaces the remembered one, so the next launch does not start from the
        // oversized state.
        Assert.Equal((w, h, false), Remembered(file));
    }

    [WaylandlessFact]
    public void FullscreenFromTheCommandLineIsRememberedWithTheWindowedSize()
    {
        Assert.True(DisplayCheck.FindProblem() is null, DisplayCheck.FindProblem());
        using var client = new ClientRun();
        string file = Path.Combine(client.DataDir, WindowStateFile.FileName);
        client.RunOk("--scene", "ui-gallery", "--size", "600x400", "--fullscreen", "--frames", "5", "--screenshot", "full.png");
        var (w, h) = PngSize(Path.Combine(client.Dir, "full.png"));
        Assert.True(w > 600 && h > 400, $"fullscreen drew {w}x{h}");
        // The stored size is the windowed 600 × 400, not the larger size just drawn; fullscreen is
        // kept as a separate flag.
        Assert.Equal((600, 400, true), Remembered(file));
    }

    /// <summary>
    /// Fails with Load's reason for a damaged file, or with "nothing remembered" when there is no
    /// file, as Load then gives no reason. Position and monitor are left out of the result, so
    /// these tests do not depend on where the window was placed.
    /// </summary>
    private static (int, int, bool) Remembered(string file)
    {
        var state = WindowStateFile.Load(file, out var problem);
        Assert.True(state is not null, problem ?? "nothing remembered");
        return (state!.Width, state.Height, state.Fullscreen);
    }

    private static (int, int) PngSize(string path)
    {
        var image = PngFile.Read(path);
        return (image.Width, image.Height);
    }
}
