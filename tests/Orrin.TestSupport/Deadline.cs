using System.Diagnostics;
using Xunit;

namespace Orrin.Testing;

/// <summary>
/// Generous waits for what other threads or processes finish, failing the test instead of hanging
/// it. Wait for the very thing a test then asserts, not for something that happens near it.
/// Nothing here measures speed.
/// </summary>
public static class Deadline
{
    public static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    public static void WaitUntil(Func<bool> condition, string what, Action? step = null) =>
        WaitUntil(condition, () => what, step);

    /// <summary>As above; <paramref name="describe"/> is asked only on failure, so it can show the final state.</summary>
    public static void WaitUntil(Func<bool> condition, Func<string> describe, Action? step = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            step?.Invoke();
            if (condition()) return;
            if (clock.Elapsed > Generous) Assert.Fail("gave up waiting for " + describe());
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="body"/> on its own thread; a body that never returns (a deadlock) fails the test.</summary>
    public static void RunOrFail(Action body, string what)
    {
        var run = Task.Factory.StartNew(body, TaskCreationOptions.LongRunning);
        if (!run.Wait(Generous + Generous)) Assert.Fail(what + " did not finish: deadlock?");
        run.GetAwaiter().GetResult();
    }
}
