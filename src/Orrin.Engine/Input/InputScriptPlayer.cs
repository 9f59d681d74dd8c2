namespace Orrin.Engine;

/// <summary>
/// Plays an <see cref="InputScript"/> into an engine: after each frame's input, the events whose
/// time has come are handed to the injector, so they reach the next frame together and in order.
/// </summary>
public sealed class InputScriptPlayer : IEngineSystem
{
    private readonly InputScript _script;
    private int _next;
    private double _start = double.NaN;

    public InputScriptPlayer(InputScript script) => _script = script ?? throw new ArgumentNullException(nameof(script));

    /// <summary>Every event has been given.</summary>
    public bool Finished => _next >= _script.Events.Count;

    /// <summary>Installs a player as a service of the engine; it starts counting time at the next frame.</summary>
    public static InputScriptPlayer Attach(Engine engine, InputScript script)
    {
        var player = new InputScriptPlayer(script);
        engine.Services.Set(player);
        return player;
    }

    public void AfterInput(Engine engine)
    {
        double now = engine.Time.UnscaledTime;
        if (double.IsNaN(_start)) _start = now;
        var events = _script.Events;
        while (_next < events.Count && events[_next].Time <= now - _start + 1e-9)
            engine.Input.Injector.Add(events[_next++].Event);
    }

    public void BeforeRender(Engine engine) { }
}
