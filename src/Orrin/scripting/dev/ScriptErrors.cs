using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Where script errors go: the console (once per period, repeats counted, see
/// <see cref="ScriptErrorLog"/>) and, with the development setting, the error overlay. Scripts
/// report errors they caught themselves (a screen that failed to build) through <see cref="Report(string, string)"/>.
/// </summary>
[LuaCallCSharp]
public static class ScriptErrors
{
    /// <summary>Reports an error a script caught (the text may carry a traceback); logged, and shown in development.</summary>
    public static void Report(string source, string text)
    {
        var engine = Engine.Engine.Current;
        Publish(engine, ScriptError.FromLuaText(source ?? "", text ?? ""), null);
    }

    /// <summary>Reports an error a host's call into Lua raised.</summary>
    internal static void Report(Engine.Engine engine, string source, Exception ex) => Publish(engine, ScriptError.From(source, ex), ex);

    /// <summary>Shows an error on the overlay (development only) without logging it: for errors the engine logs itself.</summary>
    internal static void Show(Engine.Engine engine, string source, Exception ex)
    {
        if (DevelopmentTools.Enabled && !LogSink.IsQuitStop(ex)) engine.Services.Get(e => new ScriptErrorOverlay(e)).Show(ScriptError.From(source, ex));
    }

    private static void Publish(Engine.Engine engine, ScriptError error, Exception? ex)
    {
        engine.Services.Get<ScriptErrorLog>().Report(engine, error, ex);
        if (DevelopmentTools.Enabled && !LogSink.IsQuitStop(ex)) engine.Services.Get(e => new ScriptErrorOverlay(e)).Show(error);
    }
}
