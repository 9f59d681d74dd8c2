using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orrin.Engine.Raylib;

/// <summary>Sends raylib's warnings and errors to the engine log; its info chatter is dropped.</summary>
internal static unsafe class RaylibLog
{
    // Process-wide by nature: raylib has one log callback.
    private static bool _installed;

    /// <summary>While set, raylib's messages go here instead of the engine log (a shader compile's driver log).</summary>
    internal static System.Text.StringBuilder? Capture;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = "raylib: " + Logging.GetLogMessage((nint)format, (nint)args);
            if (Capture is { } capture)
            {
                capture.AppendLine(text);
                return;
            }
            if (level >= (int)TraceLogLevel.Error) EngineLog.Error(text);
            else if (level >= (int)TraceLogLevel.Warning) EngineLog.Warning(text);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
