using Orrin.Engine;

namespace Orrin.Tests.Scripting;

/// <summary>A headless engine and a script environment per test; engine log lines are collected.</summary>
public abstract class ScriptTest : IDisposable
{
    protected readonly Engine.Engine Engine;
    protected readonly LuaEnv Env;
    protected readonly List<(string Message, LogKind Kind)> Log = new();
    private readonly LogMessageHandler _collect;

    protected ScriptTest()
    {
        EngineLog.WriteToConsole = false;
        Engine = Orrin.Engine.Engine.CreateHeadless();
        Env = new LuaEnv();
        _collect = (m, _, k) => { lock (Log) Log.Add((m, k)); };
        EngineLog.MessageReceived += _collect;
    }

    protected object? Eval(string chunk) => Env.DoString(chunk, "test") is { Length: > 0 } r ? r[0] : null;

    protected IEnumerable<string> Lines(LogKind kind) => Log.Where(l => l.Kind == kind).Select(l => l.Message);

    public virtual void Dispose()
    {
        EngineLog.MessageReceived -= _collect;
        Env.Dispose();
        Engine.Shutdown();
    }
}
