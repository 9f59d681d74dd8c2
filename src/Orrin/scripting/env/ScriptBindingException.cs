namespace Orrin;

/// <summary>A script used a native member wrongly (bad argument, unknown overload, disposed handle).</summary>
public sealed class ScriptBindingException : Exception
{
    public ScriptBindingException(string message) : base(message) { }
}
