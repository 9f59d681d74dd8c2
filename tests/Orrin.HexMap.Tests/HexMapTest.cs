using Orrin.Engine;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.HexMap.Tests;

/// <summary>A fresh headless engine per test, with the map's static state reset.</summary>
public abstract class HexMapTest : IDisposable
{
    protected readonly GameEngine Engine;

    protected HexMapTest(float frameTime = 1f / 60f)
    {
        EngineLog.WriteToConsole = false;
        Engine = GameEngine.CreateHeadless(frameTime: frameTime);
        HexMetrics.wrapSize = 0;
        HexMetrics.noiseSource = NoiseTexture.Default;
    }

    protected HeadlessBackend Backend => (HeadlessBackend)Engine.Backend;

    public virtual void Dispose()
    {
        Engine.Shutdown();
        HexMetrics.wrapSize = 0;
    }
}
