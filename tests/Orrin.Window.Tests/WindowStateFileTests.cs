/*
 * Checks how window state is saved and loaded, using real files in a temporary folder. Load has
 * three outcomes: a state, null without a problem for a missing file, and null with a reason for
 * one it cannot use. Save must refuse an impossible state without harming the file already there.
 */
using Orrin.Engine.Raylib;

namespace Orrin.Window.Tests;

public class WindowStateFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each data row, so every case starts with an
    /// empty folder, which Dispose deletes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orrin-window-state").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the tests spell that type out
    /// in full.
    /// </summary>
    private string File(string name = WindowStateFile.FileName) => Path.Combine(_dir, name);

    [Fact]
    public void ARememberedWindowReadsBackAsItWasWrittenAndNoTemporaryFileStays()
    {
        var state = new WindowState(1600, 900, -1200, 40, 1, true);
        WindowStateFile.Save(File(), state);
        Assert.Equal(state, WindowStateFile.Load(File(), out var problem));
        Assert.Null(problem);
        Assert.Equal(new[] { WindowStateFile.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));

        Assert.Null(WindowStateFile.Load(File("missing.json"), out problem));
        Assert.Null(problem); // a first launch is no fault
    }

    [Theory]
    [InlineData("{\"width\": 800, \"height\"")]                                                 // cut off mid-write by an older version
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"width\": 10, \"height\": 900, \"x\": 0, \"y\": 0, \"monitor\": 0}")]       // too small to grab
    [InlineData("{\"width\": 800, \"height\": 600, \"x\": 0, \"y\": 0, \"monitor\": -1}")]
    [InlineData("{\"width\": 800, \"height\": 600, \"x\": 99999999, \"y\": 0, \"monitor\": 0}")]
    [InlineData("{\"width\": \"wide\", \"height\": 600}")]
    public void ADamagedFileReadsAsNothingWithTheReason(string text)
    {
        System.IO.File.WriteAllText(File(), text);
        Assert.Null(WindowStateFile.Load(File(), out var problem));
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }

    [Fact]
    public void AHugeFileOrADeviceReadsAsNothingWithoutBeingReadToItsEnd()
    {
        using (var f = System.IO.File.Create(File("big.json"))) f.SetLength(WindowStateFile.MaxBytes + 1);
        // The device reports no length yet never runs out of bytes, so checking the length
        // beforehand is not enough: the read itself has to stop at the limit.
        System.IO.File.CreateSymbolicLink(File(), "/dev/zero");
        foreach (var path in new[] { File("big.json"), File() })
        {
            Assert.Null(WindowStateFile.Load(path, out var problem));
            Assert.Equal($"it is larger than {WindowStateFile.MaxBytes} bytes", problem);
        }
    }

    [Fact]
    public void StateThatCannotBeAWindowIsRefusedAndTheOldFileStays()
    {
        var good = new WindowState(540, 960, 10, 10, 0, false);
        WindowStateFile.Save(File(), good);
        // The refusal has to come before the file is touched, or the good state could not be read
        // back below.
        Assert.Throws<ArgumentException>(() => WindowStateFile.Save(File(), good with { Width = 0 }));
        Assert.Equal(good, WindowStateFile.Load(File(), out _));
    }
}
