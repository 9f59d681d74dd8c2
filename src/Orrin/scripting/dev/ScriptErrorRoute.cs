using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Takes the script errors the engine's catch-alls would log with a C# stack (a task, a timer, a
/// tween's or a button's callback, a component call) and reports them as script errors instead:
/// script and line, the Lua traceback, on the overlay in development, repeats counted. One per
/// engine, installed when its first script environment is made; only the thread that made it
/// (the main thread, the only one that runs Lua) is routed.
/// </summary>
internal sealed class ScriptErrorRoute : IDisposable
{
    private readonly Engine.Engine _engine;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly Func<Exception, bool> _route;

    public ScriptErrorRoute(Engine.Engine engine)
    {
        _engine = engine;
        _route = Route;
        engine.Log.ExceptionRoute = _route;
    }

    public static void Install(Engine.Engine engine) => engine.Services.Get(e => new ScriptErrorRoute(e));

    private bool Route(Exception ex)
    {
        // A report's own line, and other threads' exceptions, are logged as they are.
        if (ex is ScriptCallException || Environment.CurrentManagedThreadId != _mainThread) return false;
        if (ScriptErrors.IsReported(ex)) return true;
        if (ScriptError.ScriptFault(ex) is null) return false;
        ScriptErrors.Report(_engine, ScriptErrorSource.Of(ex), ex);
        return true;
    }

    public void Dispose()
    {
        if (_engine.Log.ExceptionRoute == _route) _engine.Log.ExceptionRoute = null;
    }
}
