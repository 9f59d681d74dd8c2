using System.Text;

namespace Orrin;

/// <summary>
/// Lua tracebacks as script authors read them: the sandbox's own frames (the prelude's checks and
/// wrappers, the helper chunks named "prelude/…") and the native calls they make are left out, so
/// what remains is the script's code. The error text before "stack traceback:" is kept as it is.
/// </summary>
internal static class LuaTracebackText
{
    public const string Header = "stack traceback:";

    /// <summary>Chunk name prefix of the engine's own helper chunks ("=prelude/reload").</summary>
    public const string HelperChunkPrefix = "=prelude/";

    private const string TailCalls = "(...tail calls...)";

    /// <summary>The text with every traceback in it cleaned (an error can carry two: a rethrown one).</summary>
    public static string Clean(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains(Header, StringComparison.Ordinal)) return text;
        var lines = text.Split('\n');
        var kept = new StringBuilder(text.Length);
        bool inTraceback = false, previousDropped = false, first = true;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            string frame = line.Trim();
            if (frame == Header) inTraceback = true;
            else if (inTraceback && frame.Length > 0 && !line.StartsWith('\t') && !line.StartsWith(' ')) inTraceback = false;
            bool drop = false;
            if (inTraceback && frame != Header)
            {
                if (IsSandboxFrame(frame)) drop = true;
                // The native call the sandbox made ('error' raising a checked failure, the raw xpcall or resume).
                else if (frame.StartsWith("[C]:", StringComparison.Ordinal) && i + 1 < lines.Length && IsSandboxFrame(lines[i + 1].Trim())) drop = true;
                else if (frame == TailCalls && previousDropped) drop = true;
            }
            previousDropped = drop;
            if (drop) continue;
            if (!first) kept.Append('\n');
            kept.Append(line);
            first = false;
        }
        return kept.ToString();
    }

    private static bool IsSandboxFrame(string frame) =>
        frame.StartsWith("prelude:", StringComparison.Ordinal) || frame.StartsWith("prelude/", StringComparison.Ordinal);
}
