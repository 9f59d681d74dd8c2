namespace Orrin.Engine;

/// <summary>An engine-wide service with hooks into the frame (the UI event system is one).</summary>
public interface IEngineSystem
{
    /// <summary>After input is sampled, before any component runs.</summary>
    void AfterInput(Engine engine);

    /// <summary>After the late phase and the GUI pass, before drawing.</summary>
    void BeforeRender(Engine engine);
}
