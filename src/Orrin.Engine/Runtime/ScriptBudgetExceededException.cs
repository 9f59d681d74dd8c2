namespace Orrin.Engine;

/// <summary>A script asked for more native memory or objects than its budget allows; nothing was made.</summary>
public sealed class ScriptBudgetExceededException : InvalidOperationException
{
    public ScriptBudgetExceededException(string message) : base(message) { }
}
