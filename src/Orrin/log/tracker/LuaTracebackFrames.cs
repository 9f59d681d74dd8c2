using System.Globalization;
using System.Text.RegularExpressions;

namespace Orrin;

/// <summary>
/// The script frames of a Lua traceback in an error message: "Logic/Foo:12: in function 'bar'"
/// lines, the game's own scripts only (native frames, the sandbox's prelude and tail-call marks
/// are left out), outermost first as trackers list them.
/// </summary>
public static partial class LuaTracebackFrames
{
    public readonly record struct Frame(string File, int Line, string Function);

    [GeneratedRegex(@"^\s*(?:\[string ""(?<file>[^""\n]+)""\]|(?<file>[^\s\[(][^:\n]*)):(?<line>\d+): in (?<what>[^\n]+?)\s*$", RegexOptions.Multiline)]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"'(?<name>[^']+)'")]
    private static partial Regex QuotedName();

    private static readonly string[] SandboxChunks = { "prelude" };

    public static List<Frame> Parse(string message)
    {
        var frames = new List<Frame>();
        int traceback = message.IndexOf("stack traceback:", StringComparison.Ordinal);
        if (traceback < 0) return frames;
        foreach (Match m in FrameLine().Matches(message, traceback))
        {
            string file = m.Groups["file"].Value;
            if (Array.IndexOf(SandboxChunks, file) >= 0) continue;
            string what = m.Groups["what"].Value;
            string function = what == "main chunk" ? "<main chunk>"
                : QuotedName().Match(what) is { Success: true } q ? q.Groups["name"].Value : "<anonymous>";
            frames.Add(new Frame(file, int.Parse(m.Groups["line"].Value, CultureInfo.InvariantCulture), function));
        }
        frames.Reverse();
        return frames;
    }
}
