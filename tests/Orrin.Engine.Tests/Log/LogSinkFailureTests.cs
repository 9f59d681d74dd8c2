/*
 * Checks that a log sink survives targets that fail: a full disk, a folder that cannot be made and
 * a broken console. Each test builds its own sink without an engine, makes one target fail, and
 * counts the notices in a captured stderr. The constructor installs that capture and Dispose puts
 * the real console back, so a failing test does not leave it swapped.
 */
using System.Text;
using Orrin.Engine;

namespace Orrin.Engine.Tests.Log;

/// <summary>
/// An empty marker that carries the collection's settings; the test class joins it through the same
/// nameof, so the two names cannot drift apart.
/// </summary>
[CollectionDefinition(nameof(ConsoleSwap), DisableParallelization = true)]
public sealed class ConsoleSwap { }

/// <summary>No log write brings the client down: a target that cannot take a line drops it and
/// says so once on stderr. These swap the process console, so they run alone.</summary>
[Collection(nameof(ConsoleSwap))]
public sealed class LogSinkFailureTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the real writers, not the
    /// capture.
    /// </summary>
    private readonly TextWriter _out = Console.Out, _err = Console.Error;
    private readonly StringWriter _stderr = new();

    public LogSinkFailureTests() => Console.SetError(TextWriter.Synchronized(_stderr));

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
    }

    private int StderrLines(string containing) =>
        _stderr.ToString().Split('\n').Count(l => l.Contains(containing, StringComparison.Ordinal));

    /// <summary>A disk that is full: every write fails.</summary>
    private sealed class FullDisk : MemoryStream
    {
        /// <summary>
        /// Both overloads fail, since a writer on top may use either the array or the span form.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
        public override void Flush() { } // nothing buffered: nothing to fail
    }

    private sealed class BrokenConsole : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) => throw new IOException("Broken pipe");
        public override void WriteLine(string? value) => throw new IOException("Broken pipe");
    }

    [Fact]
    public void AFullLogFileDropsItsLinesAndSaysSoOnce()
    {
        var sink = new LogSink { WriteToConsole = false };
        var seen = new List<string>();
        sink.MessageReceived += (m, _, _) => seen.Add(m);
        sink.OpenStream(new FullDisk(), "/data/orrin.log");
        sink.Log("one");
        sink.Exception(new InvalidOperationException("two"));
        sink.Error("three");
        sink.CloseFile();
        // Subscribers still get every message, in order, though the file takes none. An exception
        // is reported as its type name and message.
        Assert.Equal(new[] { "one", "InvalidOperationException: two", "three" }, seen);
        // Three messages and the close all meet the same dead stream, yet only one notice may
        // appear.
        Assert.Equal(1, StderrLines("Cannot write to the log file /data/orrin.log"));
    }

    [Fact]
    public void ALogFolderThatCannotBeMadeLeavesTheLogOnTheConsole()
    {
        // A regular file stands where a parent folder is needed, so creating the folder fails
        // whatever the user's rights. The GUID keeps runs from sharing a path.
        string blocker = Path.Combine(Path.GetTempPath(), "orrin-log-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the folder should be");
        try
        {
            var sink = new LogSink { WriteToConsole = false };
            sink.OpenFile(Path.Combine(blocker, "logs", "orrin.log"));
            sink.Log("still logging");
            // A null path shows that no file is open, and the blocker's text must be unchanged:
            // the failed attempt may not replace it.
            Assert.Null(sink.FilePath);
            Assert.Equal(1, StderrLines("Cannot open the log file"));
            Assert.Equal("a file where the folder should be", File.ReadAllText(blocker));
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void AConsoleThatCannotBeWrittenDropsItsLinesAndSaysSoOnce()
    {
        Console.SetOut(new BrokenConsole());
        var sink = new LogSink { WriteToConsole = true };
        // Three lines fail in turn; a notice for each would give a count of 3 instead of 1.
        for (int i = 0; i < 3; i++) sink.Log("line " + i);
        Assert.Equal(1, StderrLines("Cannot write to the console"));
    }
}
