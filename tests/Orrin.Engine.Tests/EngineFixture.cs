using Orrin.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Orrin.Engine.Tests;

/// <summary>A fresh headless engine per test; the static views read it.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly Engine Engine;

    protected EngineTest(float frameTime = 1f / 60f)
    {
        EngineLog.WriteToConsole = false;
        Engine = Engine.CreateHeadless(frameTime: frameTime);
    }

    public virtual void Dispose() => Engine.Shutdown();
}
