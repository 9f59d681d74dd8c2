using System.Runtime.InteropServices;
using Orrin.Engine;

namespace Orrin.Client;

/// <summary>
/// SIGINT and SIGTERM end the client in every state. The first signal asks the frame loop to stop
/// and stops the script call running now (an endless loop cannot hold the quit); a script call
/// that does not come back, a quit that does not finish within <see cref="QuitTimeout"/>, or a
/// second signal end the process at once, with one line that says why.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>Longest a quit may take (the error report at quit alone may take 3 s).</summary>
    public static readonly TimeSpan QuitTimeout = TimeSpan.FromSeconds(5);

    private readonly LogSink _log;
    private readonly TextWriter _stderr;
    private readonly Action? _stopEngine;
    private readonly PosixSignalRegistration _sigint, _sigterm;
    private int _signals;
    private int _ended;

    /// <param name="stopEngine">Asks the engine to stop (any thread): work that checks for a quit, such
    /// as building a large map, ends early.</param>
    public QuitSignals(LogSink log, TextWriter stderr, Action? stopEngine = null)
    {
        _log = log;
        _stderr = stderr;
        _stopEngine = stopEngine;
        _sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        LuaEnv.HungCallHandler = EndNow;
    }

    /// <summary>A quit signal came.</summary>
    public bool Requested => Volatile.Read(ref _signals) > 0;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref _signals) > 1)
        {
            EndNow("A second quit signal: the client ends now.");
            return;
        }
        LuaEnv.InterruptAll();
        _stopEngine?.Invoke();
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(QuitTimeout);
            EndNow($"The client did not stop within {QuitTimeout.TotalSeconds:0} s of the quit signal: it ends now.");
        }) { IsBackground = true, Name = "Quit watchdog" };
        watchdog.Start();
    }

    // Any thread: the main thread may be stuck where nothing can reach it.
    private void EndNow(string line)
    {
        if (Interlocked.Exchange(ref _ended, 1) == 1) return;
        try
        {
            bool echo = _log.WriteToConsole;
            _log.WriteToConsole = false;
            _log.Error(line);
            _log.WriteToConsole = echo;
            _stderr.WriteLine(line);
            _stderr.Flush();
            _log.CloseFile();
        }
        finally { Environment.Exit(ClientApp.ExitStuck); }
    }

    /// <summary>The run is over: nothing ends it from here on.</summary>
    public void Dispose()
    {
        Interlocked.Exchange(ref _ended, 1);
        if (LuaEnv.HungCallHandler == EndNow) LuaEnv.HungCallHandler = null;
        _sigint.Dispose();
        _sigterm.Dispose();
    }
}
