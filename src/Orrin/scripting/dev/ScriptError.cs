using System.Text.RegularExpressions;

namespace Orrin;

/// <summary>One script error as the author sees it: where it came from, the Lua message, the
/// script and line it names, the traceback, and how often it happened since it was first shown.</summary>
public sealed partial class ScriptError
{
    public ScriptError(string source, string message, string traceback)
    {
        Source = source;
        Message = message;
        Traceback = traceback;
        Location = LocationOf(message);
        // An error raised with no position (error(t), error(msg, 0)) is placed by its traceback.
        if (Location.Length == 0) Location = LocationOf(traceback);
    }

    /// <summary>What was running: "Main.MainUpdate", "screen Logic.Screens.Clicker", "console".</summary>
    public string Source { get; }

    /// <summary>The Lua error text without the traceback ("Logic/Screens/Clicker:12: attempt to ...").</summary>
    public string Message { get; }

    /// <summary>The first script and line the message names ("Logic/Screens/Clicker:12"), or empty.</summary>
    public string Location { get; }

    public string Traceback { get; }

    /// <summary>The chunk of <see cref="Location"/> ("Logic/Screens/Clicker"), or empty.</summary>
    public string Chunk => Location.Length == 0 ? "" : Location[..Location.LastIndexOf(':')];

    /// <summary>Times it happened (1 when first shown).</summary>
    public int Count { get; internal set; } = 1;

    /// <summary>Same place, same text: the key repeats are counted under.</summary>
    public string Key => Source + "\n" + Message;

    /// <summary>The error a script exception (or one it caused) carries.</summary>
    public static ScriptError From(string source, Exception ex) => ScriptFault(ex) switch
    {
        LuaScriptException lua => new ScriptError(source, lua.LuaError, lua.LuaTraceback),
        { } fault => new ScriptError(source, fault.Message, ""),
        null => new ScriptError(source, ex.Message, ""),
    };

    /// <summary>The script error in the exception's chain (a Lua error, or a script's call the
    /// bridge refused), or none when the exception has nothing to do with scripts.</summary>
    public static Exception? ScriptFault(Exception? ex)
    {
        for (; ex is not null; ex = ex.InnerException)
            if (ex is LuaScriptException or ScriptBindingException) return ex;
        return null;
    }

    /// <summary>Splits a Lua error text that may carry a traceback ("msg\nstack traceback:\n...").</summary>
    public static ScriptError FromLuaText(string source, string text)
    {
        var lua = new LuaScriptException(text ?? "");
        return new ScriptError(source, lua.LuaError, lua.LuaTraceback);
    }

    // "Main:4: ..." names it at the start; a module that failed to load names it on a later line.
    private static string LocationOf(string message)
    {
        var m = LeadingLocation().Match(message);
        if (!m.Success) m = LineLocation().Match(message);
        return m.Success ? m.Groups[1].Value : "";
    }

    [GeneratedRegex(@"^([A-Za-z0-9_./\-]+:\d+):")]
    private static partial Regex LeadingLocation();

    [GeneratedRegex(@"(?m)^\s*([A-Za-z0-9_./\-]+:\d+):")]
    private static partial Regex LineLocation();
}
