/*
 * Checks that a text input script parses into timed events, that bad or oversized scripts fail
 * with a FormatException saying where, and that a player feeds the events to the engine's input as
 * frames run. The parsing and loading tests look only at the returned events or the error message.
 * The playback test attaches a player to the base class's headless engine and steps it by hand, so
 * what it sees depends on the frame time passed to the base constructor.
 */
using System.Numerics;

namespace Orrin.Engine.Tests.Input;

public class InputScriptTests : EngineTest
{
    /// <summary>
    /// Steps of 0.1 s make the playback test coarse on purpose: an event at 0.25 falls between two
    /// frames, so it has to wait for a later one.
    /// </summary>
    public InputScriptTests() : base(frameTime: 0.1f) { }

    [Fact]
    public void EveryVerbBecomesItsEvents()
    {
        var script = InputScript.Parse("""
            # a comment, then a blank line

            0     move 300 420.5
            0.1   down left
            0.2   up RIGHT
            0.3   click LeftControl
            0.4   wheel -1.5
            0.5   text my map
            0.6   touch begin 2 10 20
            0.7   touch move 2 11 21
            0.8   touch end 2
            """);
        // Nine script lines give fifteen events, as a key click becomes a press and a release at
        // the same time and text becomes one event per character. These are the first six.
        var expected = new[]
        {
            new TimedInputEvent(0, InputEvent.Move(new Vector2(300, 420.5f))),
            new TimedInputEvent(0.1, InputEvent.Down(0)),
            new TimedInputEvent(0.2, InputEvent.Up(1)),
            new TimedInputEvent(0.3, InputEvent.KeyPress(KeyCode.LeftControl)),
            new TimedInputEvent(0.3, InputEvent.KeyRelease(KeyCode.LeftControl)),
            new TimedInputEvent(0.4, InputEvent.Scroll(-1.5f)),
        };
        // Times are rounded to three decimals so that the comparison does not hang on the last
        // bits of a parsed number.
        Assert.Equal(expected, script.Events.Take(6).Select(e => e with { Time = Math.Round(e.Time, 3) }));
        Assert.Equal("my map", new string(script.Events.Where(e => e.Event.Kind == InputEventKind.Text).Select(e => e.Event.Char).ToArray()));
        // Six events above plus the six characters of "my map", space included, put the first
        // touch at index 12.
        Assert.Equal(new[] { InputEventKind.TouchBegin, InputEventKind.TouchMove, InputEventKind.TouchEnd },
            script.Events.Skip(12).Select(e => e.Event.Kind));
    }

    [Theory]
    [InlineData("0.1 jump", "line 1", "unknown verb")]
    [InlineData("1 move 1 1\n0.5 move 2 2", "line 2", "comes before")]
    [InlineData("0 down Banana", "line 1", "neither a pointer button")]
    [InlineData("0 down 7", "line 1", "neither a pointer button")]
    [InlineData("-1 move 0 0", "line 1", "negative")]
    [InlineData("x move 0 0", "line 1", "not a number")]
    [InlineData("0 move 1", "line 1", "TIME move X Y")]
    [InlineData("0 touch wiggle 1", "line 1", "unknown touch action")]
    public void MistakesNameTheirLine(string text, string line, string reason)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(text, "run.txt"));
        Assert.Contains("run.txt, " + line, error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void AScriptPastItsBoundsIsRefusedBeforeItsEventsAreMade()
    {
        // The prefix "0.5 text " adds 9 characters to MaxLineChars letters, so the second line is
        // over the limit while the first is fine.
        var longLine = Assert.Throws<FormatException>(() => InputScript.Parse("0 move 1 1\n0.5 text " + new string('a', InputScript.MaxLineChars), "run.txt"));
        Assert.Contains("run.txt, line 2: the line is longer than 4096 characters", longLine.Message);

        // Each line stays under the line limit at 4007 characters, so only the event count can
        // fail. Integer division plus one always gives more than MaxEvents characters in total.
        string typing = string.Concat(Enumerable.Repeat("0 text " + new string('a', 4000) + "\n", InputScript.MaxEvents / 4000 + 1));
        var tooMany = Assert.Throws<FormatException>(() => InputScript.Parse(typing, "run.txt"));
        Assert.Contains($"the script has more than {InputScript.MaxEvents} events", tooMany.Message);

        // A huge file, or a device that never ends, is read no further than the cap.
        string big = Path.Combine(Directory.CreateDirectory(TempRoot).FullName, "big.txt");
        // SetLength gives the file its size, one byte over the cap, without writing the content
        // from here.
        using (var f = File.Create(big)) f.SetLength(InputScript.MaxFileBytes + 1);
        foreach (var path in new[] { big, "/dev/zero" })
        {
            var error = Assert.Throws<FormatException>(() => InputScript.Load(path));
            Assert.Contains($"Cannot read the input script {path}: it is larger than {InputScript.MaxFileBytes} bytes", error.Message);
        }
    }

    [Fact]
    public void AMissingFileIsAFormatErrorNamingIt()
    {
        // Assert.Throws wants the exact type, so a FileNotFoundException let through by Load would
        // fail here.
        var error = Assert.Throws<FormatException>(() => InputScript.Load(Path.Combine(TempRoot, "none.txt")));
        Assert.Contains("none.txt", error.Message);
    }

    [Fact]
    public void ThePlayerGivesEachEventWhenItsTimeHasCome()
    {
        var player = InputScriptPlayer.Attach(Engine, InputScript.Parse("0 move 5 5\n0.25 click left\n0.25 down A"));
        Engine.RunFrame(); // the script's clock starts; the move is due and reaches the next frame
        Engine.RunFrame();
        Assert.Equal(new Vector2(5, 5), Engine.Input.MousePosition);
        Assert.False(Engine.Input.GetMouseButtonDown(0));

        bool clicked = false;
        // The limit of five frames, 0.5 s of script time, makes a click that never arrives fail
        // the test rather than hang it.
        for (int i = 0; i < 5 && !clicked; i++)
        {
            Engine.RunFrame();
            clicked = Engine.Input.GetMouseButtonDown(0);
        }
        Assert.True(clicked);
        // Events with the same time arrive in the same frame, and a press and release within one
        // frame must both be reported.
        Assert.True(Engine.Input.GetMouseButtonUp(0) && Engine.Input.GetKeyDown(KeyCode.A));
        Assert.True(player.Finished);
    }
}
