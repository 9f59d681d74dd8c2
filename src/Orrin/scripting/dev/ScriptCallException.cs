namespace Orrin;

/// <summary>A script error caught where a host called into Lua; the message names the call and
/// carries the Lua error with its traceback.</summary>
public sealed class ScriptCallException : Exception
{
    public ScriptCallException(string call, Exception inner) : base(call + ": " + inner.Message, inner) => Call = call;

    /// <summary>What was being called ("Main.MainUpdate").</summary>
    public string Call { get; }
}
