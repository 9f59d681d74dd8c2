using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Where script errors go: the console (once per distinct error, repeats counted, see
/// <see cref="ScriptErrorLog"/>) and, with the development setting, the error overlay. Hosts
/// report what their calls raise; errors that reach the engine's own catch-alls (tasks, timers,
/// tweens, UI callbacks) come here through <see cref="ScriptErrorRoute"/>; scripts report errors
/// they caught themselves (a screen that failed to build) through <see cref="Report(string, string)"/>.
/// </summary>
[LuaCallCSharp]
public static class ScriptErrors
{
    // Set on an exception once reported, so the catch-all it may still reach does not report it again.
    private const string ReportedMark = "Orrin.ScriptErrors.Reported";

    /// <summary>Reports an error a script caught (the text may carry a traceback); logged, and shown in development.</summary>
    public static void Report(string source, string text)
    {
        var engine = Engine.Engine.Current;
        Publish(engine, ScriptError.FromLuaText(source ?? "", text ?? ""), null);
    }

    /// <summary>Reports an error a call into Lua raised. The exception is marked: logged again
    /// further up (rethrown), it is not reported twice.</summary>
    internal static void Report(Engine.Engine engine, string source, Exception ex)
    {
        Publish(engine, ScriptError.From(source, ex), ex);
        ex.Data[ReportedMark] = true;
    }

    /// <summary>Reports a script error native code caught and handled its own way (the network
    /// client's handlers); any other exception is left alone. Main thread.</summary>
    internal static void ReportIfScript(Exception ex, string source)
    {
        if (ScriptError.ScriptFault(ex) is null || IsReported(ex)) return;
        if (Engine.Engine.TryCurrent is { } engine) Report(engine, source, ex);
    }

    internal static bool IsReported(Exception ex) => ex.Data.Contains(ReportedMark);

    /// <summary>A script ran again without error after a change (live reload): its errors leave the
    /// overlay, and the log tells them whole again should they come back.</summary>
    internal static void ClearScript(Engine.Engine engine, string chunk, string reloadSource)
    {
        bool Of(ScriptError e) => e.Chunk == chunk || e.Source == reloadSource;
        engine.Services.Find<ScriptErrorLog>()?.Forget(engine, Of);
        engine.Services.Find<ScriptErrorOverlay>()?.Clear(Of);
    }

    private static void Publish(Engine.Engine engine, ScriptError error, Exception? ex)
    {
        engine.Services.Get<ScriptErrorLog>().Report(engine, error, ex);
        if (DevelopmentTools.Enabled && !LogSink.IsQuitStop(ex)) engine.Services.Get(e => new ScriptErrorOverlay(e)).Show(error);
    }
}
