namespace Orrin;

/// <summary>
/// Watches the time budget of every environment's running call and stops a call past its
/// deadline (<see cref="LuaEnv.StopIfDue"/>), so scripts run with no hook while they keep to it;
/// reports a stopped call that does not come back (<see cref="LuaEnv.HungCallHandler"/>).
/// Process-wide by nature: one watcher thread of native-library calls serves every environment.
/// </summary>
internal static class LuaBudgetWatcher
{
    /// <summary>How late past its deadline a call may be stopped.</summary>
    private const int PeriodMilliseconds = 10;

    private static readonly object Gate = new();
    private static Thread? s_thread;

    public static void EnsureRunning()
    {
        lock (Gate)
        {
            if (s_thread is not null) return;
            s_thread = new Thread(Watch) { IsBackground = true, Name = "Lua budget watcher" };
            // It serves every engine: it must not keep the one that happened to start it current.
            using (ExecutionContext.SuppressFlow()) s_thread.Start();
        }
    }

    private static void Watch()
    {
        while (true)
        {
            Thread.Sleep(PeriodMilliseconds);
            LuaEnv.StopAllDue();
        }
    }
}
