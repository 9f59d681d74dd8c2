/*
 * Starts the built client as a separate dotnet process and judges it by its exit code, its output
 * and the files it leaves, above all orrin.log in the data folder. All tests but the SIGTERM one
 * go through RunClient, which waits for the client to end; that one starts the process itself
 * because it has to act while the client runs. The temporary folder is the client's working
 * directory, so relative names in the arguments, such as out.png or save.txt, are found there.
 * Tests that open a window call RequireDisplay first, so a missing display is reported as the
 * cause.
 */
using System.Diagnostics;
using Orrin.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Orrin.Window.Tests;

/// <summary>Runs the built client executable as a user would.</summary>
public class ClientProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orrin-client-" + Guid.NewGuid().ToString("N"));

    public ClientProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// withDisplay set to true only passes on the environment as it is; it does not provide a
    /// display. False removes both display variables, so the client sees a machine without one even
    /// on a desktop.
    /// </summary>
    private (int Code, string Out, string Err) RunClient(bool withDisplay, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        psi.ArgumentList.Add(ClientRun.ClientDll());
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_dir, "data"));
        // Added after the default --data-dir, so a test can give that option again and have its
        // own value take effect.
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the client runs. Were they read one after the other or only
        // after the exit, a full pipe could block the client and the wait would run into its
        // limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The whole tree is killed so that no child process outlives the test and keeps using
            // the folder that Dispose deletes.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The client did not exit: {string.Join(' ', args)}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static void RequireDisplay()
    {
        var problem = DisplayCheck.FindProblem();
        Assert.True(problem is null, problem);
    }

    [Fact]
    public void WindowRunWritesAScreenshotWithContent()
    {
        RequireDisplay();
        var (code, _, err) = RunClient(true, "--scene", "ui-gallery", "--frames", "30", "--screenshot", "out.png");
        Assert.True(code == 0, $"exit {code}: {err}");
        string png = Path.Combine(_dir, "out.png");
        var image = RL.LoadImage(png);
        // The image lives in native memory that the garbage collector does not free, so it is
        // unloaded even when an assertion fails.
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The top left pixel is taken as the background. Every fourth pixel in both directions
            // gives 135 × 240 = 32,400 samples, of which more than 2000 must differ. The threshold
            // of 30 is on the sum of three channels, so a shift of 10 in each is still not
            // counted.
            var corner = RL.GetImageColor(image, 0, 0);
            int differing = 0;
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = RL.GetImageColor(image, x, y);
                    if (Math.Abs(c.R - corner.R) + Math.Abs(c.G - corner.G) + Math.Abs(c.B - corner.B) > 30) differing++;
                }
            Assert.True(differing > 2000, $"only {differing} sampled pixels differ from the background");
        }
        finally { RL.UnloadImage(image); }
        Assert.Contains("Settings: ", File.ReadAllText(Path.Combine(_dir, "data", "orrin.log")));
    }

    [Fact]
    public void AnInputScriptSavesAMapThroughTheEditorsDialog()
    {
        // On a 1280 × 800 screen: the Save button of the right-hand panel, a name, the dialog's Save button.
        File.WriteAllText(Path.Combine(_dir, "save.txt"),
            "0.5 move 1141 497\n0.6 click left\n1.0 text scripted\n1.2 move 640 517\n1.3 click left\n");
        // The positions in the script hold only for this screen size and the present layout, so
        // moving either button means changing the script. The frames must carry the clock past the
        // last click at 1.3.
        var (code, _, err) = RunClient(false, "--headless", "--unpaced", "--size", "1280x800", "--scene", "hexeditor",
            "--input-script", "save.txt", "--frames", "150");
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.True(File.Exists(Path.Combine(_dir, "data", "scripted.map")));
        // Five script lines give 14 events, which fits two moves, two clicks of press and release,
        // and the eight letters of "scripted".
        Assert.Contains("Playing 14 input events from save.txt", File.ReadAllText(Path.Combine(_dir, "data", "orrin.log")));
    }

    [Fact]
    public void StartSceneRunsInAWindowAndHeadlessWithoutAnyDisplay()
    {
        RequireDisplay();
        var (code, _, err) = RunClient(true, "--frames", "30", "--size", "270x480", "--screenshot", "shots/start.png");
        Assert.True(code == 0, $"exit {code}: {err}");
        // The folder "shots" was not there before, so the client has to create it for the
        // screenshot.
        Assert.True(File.Exists(Path.Combine(_dir, "shots", "start.png")));

        (code, _, err) = RunClient(false, "--headless", "--frames", "120");
        Assert.True(code == 0, $"exit {code}: {err}");
        string log = File.ReadAllText(Path.Combine(_dir, "data", "orrin.log"));
        // Only the second run asks for 120 frames, so this line cannot come from the windowed run
        // before it.
        Assert.Contains("stopping after 120 frames", log);
        Assert.DoesNotContain("Tamrix", log); // the archive password's default never reaches the log
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeLeavesTheClientRunningAndSaysSoOnce()
    {
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        // The blocker replaces RunClient's own data folder. As a file already has that path,
        // neither the folder nor a log in it can be made, so the assertions below read the
        // process's output instead of orrin.log.
        var (code, output, err) = RunClient(false, "--headless", "--frames", "120", "--data-dir", blocker);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Single(err.Split('\n'), l => l.Contains("Cannot open the log file"));
        Assert.Contains("stopping after 120 frames", output);
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocker));
    }

    /// <summary>
    /// Only the first case takes the display away. The others keep it, so that the failure is down
    /// to the arguments and not to a missing display.
    /// </summary>
    [Theory]
    [InlineData(false, "--frames", "30")]                                  // window wanted, no display
    [InlineData(true, "--frames", "0")]
    [InlineData(true, "--bogus")]
    [InlineData(true, "--size", "100")]
    [InlineData(true, "--headless", "--screenshot", "x.png")]
    [InlineData(true, "--headless", "--scene", "no-such-scene")]
    [InlineData(true, "--headless", "--game-server-port", "abc")]
    [InlineData(true, "--headless", "--content-public-keys", ",")]       // "$OLD,$NEW" with both unset
    [InlineData(true, "--scene")]
    [InlineData(true, "--headless", "--input-script", "missing.txt")]
    [InlineData(true, "--headless", "--input-script")]
    [InlineData(true, "--headless", "--map", "x.map", "--scene", "ui-gallery")]
    [InlineData(true, "--map")]
    [InlineData(true, "--unpaced", "--frames", "3")]                       // pacing is the display's in a window
    [InlineData(true, "--headless", "--development", "false", "--dev-scripts", ".")]           // live reload is development only
    [InlineData(true, "--headless", "--development", "true", "--dev-scripts", "no-such-folder")]
    public void MistakesEndWithOneLineOnStderrAndAFailingExitCode(bool withDisplay, params string[] args)
    {
        var (code, _, err) = RunClient(withDisplay, args);
        Assert.NotEqual(0, code);
        // Exactly one line is allowed, so an unhandled exception with its stack trace fails the
        // test even though its exit code is also not zero.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"expected one line on stderr, got:\n{err}");
        // Matters for the case that asks for x.png in headless mode: a refused run must not leave
        // a screenshot.
        Assert.False(File.Exists(Path.Combine(_dir, "x.png")));
    }

    [Fact]
    public void ListsScenesAndHelpWithoutADisplay()
    {
        var (code, stdout, _) = RunClient(false, "--list-scenes");
        Assert.Equal(0, code);
        Assert.Contains("ui-gallery", stdout);
        Assert.Contains("start", stdout);
        (code, stdout, _) = RunClient(false, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot", stdout);
    }

    [Fact]
    public void MapOptionOpensASavedMapInTheMapSceneAndSaysWhyWhenItCannot()
    {
        string saved = Path.Combine(_dir, "saved.map");
        var engine = Orrin.Engine.Engine.CreateHeadless();
        try
        {
            var obj = new SceneObject("Hex Grid");
            // The object stays inactive until the cell counts are set, because the grid has to
            // have its size before activation; its cells are used right after.
            obj.SetActive(false);
            var grid = obj.AddComponent<HexGrid>();
            grid.cellCountX = 10;
            grid.cellCountZ = 5;
            obj.SetActive(true);
            grid.GetCell(3, 2).Elevation = 3;
            grid.GetCell(3, 2).TerrainTypeIndex = 4;
            HexMapFile.Save(grid, saved);
        }
        finally { engine.Shutdown(); }

        var (code, _, err) = RunClient(true, "--headless", "--unpaced", "--frames", "5", "--map", saved);
        Assert.True(code == 0, $"exit {code}: {err}");
        string log = File.ReadAllText(Path.Combine(_dir, "data", "orrin.log"));
        Assert.Contains("scene hexmap", log);
        Assert.DoesNotContain("could not be read", log);

        string damaged = Path.Combine(_dir, "damaged.map");
        // Two little-endian integers, 5 and 40, then one byte of a third. Set against the layout
        // written in the SIGTERM test, the file ends inside the second side length, before any
        // cell.
        File.WriteAllBytes(damaged, new byte[] { 5, 0, 0, 0, 40, 0, 0, 0, 7 });
        (code, _, err) = RunClient(true, "--headless", "--unpaced", "--frames", "5", "--map", damaged);
        // An unreadable map is reported in the log and the client carries on to a normal exit,
        // unlike the argument mistakes above.
        Assert.True(code == 0, $"exit {code}: {err}");
        log = File.ReadAllText(Path.Combine(_dir, "data", "orrin.log"));
        Assert.Contains($"Map file \"{damaged}\" could not be read", log);
    }
    [Fact]
    public void TheClientQuitsOnSigtermWhileALargeMapLoadsAndBuilds()
    {
        // The largest map allowed by default, every cell flat land: seconds of creating and building.
        string big = Path.Combine(_dir, "big.map");
        // The side is the whole part of the square root, lowered to a multiple of 5, so the square
        // stays within the limit. A limit of 12,000 cells would give 109, then 105, or 11,025
        // cells.
        int side = (int)Math.Sqrt(int.Parse(Settings.MapMaxCellsDef.Default));
        side -= side % 5;
        // The block closes the writer before the client starts, so the client finds the complete
        // file.
        using (var writer = new BinaryWriter(File.Create(big)))
        {
            writer.Write(5);
            writer.Write(side);
            writer.Write(side);
            writer.Write(false);
            var record = new byte[] { 1, 127 + 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
            for (int i = 0; i < side * side; i++) writer.Write(record);
            writer.Write(0);
        }

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        foreach (var a in new[] { ClientRun.ClientDll(), "--data-dir", Path.Combine(_dir, "data"), "--headless", "--unpaced", "--map", big })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string log = Path.Combine(_dir, "data", "orrin.log");
            var started = Stopwatch.StartNew();
            // The log line shows that the map scene has been reached. The loop also ends after 60
            // seconds or when the client exits, and the assertion after it catches an early exit.
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("scene hexmap")) && started.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited)
                Thread.Sleep(20);
            // One more second puts the signal into the loading and building, not just before it.
            Thread.Sleep(1000);
            Assert.False(p.HasExited, "The client ended before the signal.");
            // Process.Kill would end the client outright on Unix, with no chance to react, so the
            // kill command is used to send SIGTERM.
            using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })!) kill.WaitForExit();

            // Generous: fails only on a hang (the client answers within a second on this machine).
            Assert.True(p.WaitForExit(30_000), "The client did not quit on SIGTERM while a large map was loading.");
            // The line shows that the client shut down in order; a process simply ended by the
            // signal would not have written it.
            Assert.Contains("Orrin client stopping", File.ReadAllText(log));
        }
        finally
        {
            // Reached with a live client only when an assertion failed; left running, it would go
            // on using the folder that Dispose deletes.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
