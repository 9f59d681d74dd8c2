namespace Orrin;

/// <summary>
/// An error raised by Lua code. The message is the Lua error text followed by the Lua traceback
/// ("Login:3: boom\nstack traceback: ..."), so every log line that shows the message names the
/// chunk and line. The sandbox's own frames are left out of the traceback.
/// </summary>
public sealed class LuaScriptException : Exception, Orrin.Engine.IQuitStop
{
    private const string TracebackHeader = "\nstack traceback:";

    public LuaScriptException(string luaText) : base(LuaTracebackText.Clean(luaText)) { }

    public LuaScriptException(string luaText, Exception inner) : base(LuaTracebackText.Clean(luaText), inner) { }

    /// <summary>The call was stopped because the client is quitting: a normal end, not a script's fault.</summary>
    public bool StoppedForQuit { get; init; }

    /// <summary>The error text without the traceback.</summary>
    public string LuaError
    {
        get
        {
            int i = Message.IndexOf(TracebackHeader, StringComparison.Ordinal);
            return i < 0 ? Message : Message[..i];
        }
    }

    /// <summary>The Lua traceback ("stack traceback: ..."), or empty when none was taken.</summary>
    public string LuaTraceback
    {
        get
        {
            int i = Message.IndexOf(TracebackHeader, StringComparison.Ordinal);
            return i < 0 ? "" : Message[(i + 1)..];
        }
    }
}
