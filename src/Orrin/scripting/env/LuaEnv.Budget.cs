using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Orrin.LuaNative;

namespace Orrin;

// The time budget: deadlines of calls from native code, the hook that stops them, quit stops, hung calls, and the threads (coroutines) a call runs on.
public sealed unsafe partial class LuaEnv
{
    /// <summary>Longest a call from native code into Lua may run; past it the call fails with an
    /// error at the script line it reached, and the caller goes on.</summary>
    public TimeSpan CallBudget
    {
        get => _budgetEnabled ? TimeSpan.FromSeconds((double)_budgetTicks / Stopwatch.Frequency) : TimeSpan.Zero;
        set
        {
            if (!_budgetEnabled) throw new InvalidOperationException("This environment was made without a time budget.");
            if (value <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value));
            _budgetTicks = (long)Math.Min(value.TotalSeconds * Stopwatch.Frequency, long.MaxValue / 4);
        }
    }

    /// <summary>The client is quitting: stops the script call running now, if any, as if its budget
    /// were spent (any thread: a quit signal must not wait for an endless loop). The calls after
    /// it share <see cref="QuitAllowance"/>; past that each is stopped at once. With the time
    /// budget off too.</summary>
    public void Interrupt()
    {
        lock (_budgetGate)
            if (_quitDeadline == long.MaxValue) _quitDeadline = Stopwatch.GetTimestamp() + Ticks(QuitAllowance);
        _interrupt = true;
        StopIfDue();
    }

    /// <summary>Script time the calls after a quit signal share (quit handlers, destruction, finalizers).</summary>
    public static readonly TimeSpan QuitAllowance = TimeSpan.FromSeconds(0.5);

    /// <summary>How long a call stopped by its budget may take to come back before it counts as hung.</summary>
    public static readonly TimeSpan BudgetStopGrace = TimeSpan.FromSeconds(2);

    /// <summary>The same after a quit signal: the client must end within about a second.</summary>
    public static readonly TimeSpan QuitStopGrace = TimeSpan.FromSeconds(0.5);

    private static long Ticks(TimeSpan t) => (long)(t.TotalSeconds * Stopwatch.Frequency);

    /// <summary>Interrupts the running call of every environment of the process (quit signals).</summary>
    public static void InterruptAll()
    {
        LuaEnv?[] envs;
        lock (RegistryGate) envs = (LuaEnv?[])s_envs.Clone();
        foreach (var env in envs) env?.Interrupt();
    }

    /// <summary>The watcher's round: stops every environment's call that is past its deadline and
    /// reports the stopped ones that did not come back.</summary>
    internal static void StopAllDue()
    {
        foreach (var env in Volatile.Read(ref s_envs))
        {
            if (env is null) continue;
            try
            {
                env.StopIfDue();
                env.ReportIfHung();
            }
            catch (Exception ex) { env._log.Exception(ex); }
        }
    }

    private void ReportIfHung()
    {
        if (_stopReason == StopNone) return;
        string line;
        lock (_budgetGate)
        {
            if (_disposed || _callDepth == 0 || _stopReason == StopNone || _hungReported) return;
            var grace = _stopReason == StopQuit ? QuitStopGrace : BudgetStopGrace;
            if (Stopwatch.GetTimestamp() - _stoppedAt < Ticks(grace)) return;
            _hungReported = true;
            string why = _stopReason == StopQuit ? "the client is quitting" : $"it ran longer than its time budget of {CallBudget.TotalSeconds:0.###} s";
            line = $"{CalledScript()} was stopped ({why}) and did not come back within {grace.TotalSeconds:0.###} s: it runs code that cannot be stopped; the client ends instead of hanging";
        }
        if (HungCallHandler is { } handler) handler(line);
        else _log.Error(line);
    }

    // The outermost call's function, as its chunk names it ("Main", function at line 3); under the gate, while it runs.
    private string CalledScript()
    {
        if (_callSource == null) return "A script call";
        int n = 0;
        while (n < 200 && _callSource[n] != 0) n++;
        string source = Encoding.UTF8.GetString(_callSource, n);
        if (source.Length > 0 && source[0] is '@' or '=') source = source[1..];
        return _callLine > 0 ? $"Script \"{source}\" (its function at line {_callLine})" : $"Script \"{source}\"";
    }

    // Where the outermost call goes, for the line about a call that does not come back.
    private void NoteCallee(IntPtr L, int funcIdx)
    {
        LuaDebug ar;
        byte* what = stackalloc byte[3] { (byte)'>', (byte)'S', 0 };
        lua_pushvalue(L, funcIdx);
        if (lua_getinfo(L, what, &ar) != 0)
        {
            _callSource = ar.Source;
            _callLine = ar.LineDefined;
            _calleeNoted = true;
        }
    }

    /// <summary>Counts a call into Lua on thread <paramref name="L"/>; the outermost one starts the
    /// budget's clock. Hand what it returns to <see cref="EndCall"/>.</summary>
    internal int BeginCall(IntPtr L)
    {
        lock (_budgetGate)
        {
            if (_callDepth++ == 0)
            {
                _interrupt = false;
                _stopReason = StopNone;
                _chainDepth = 0;
                _finalizerStopLogged = false;
                if (!_calleeNoted) _callSource = null; // unknown here; an old one may be freed
                _calleeNoted = false;
                long now = Stopwatch.GetTimestamp();
                _deadline = Math.Min(now + _budgetTicks, _quitDeadline);
                if (now > _quitDeadline) Stop(StopQuit, now);
            }
            return PushChain(L);
        }
    }

    /// <summary>Ends a call; returns why it was stopped (StopNone if it was not).</summary>
    internal int EndCall(int call)
    {
        bool stopped;
        int reason;
        IntPtr outer;
        lock (_budgetGate)
        {
            reason = _stopReason;
            if (call > 0 && call <= _chainDepth) _chainDepth = call - 1;
            if (--_callDepth > 0) return reason;
            stopped = _stopReason != StopNone;
            outer = _chain[0];
            _chainDepth = 0;
            _deadline = long.MaxValue;
            _interrupt = false;
            _stopReason = StopNone;
        }
        // The threads a stopped call armed lose their hook: these two here, any other one at
        // its next instruction (the hook sees no stopped call and removes itself).
        if (stopped)
        {
            lua_sethook(MainState, null, 0, 0);
            if (outer != IntPtr.Zero) lua_sethook(outer, null, 0, 0);
        }
        if (_anchoredHigh > 0) ClearAnchors(MainState, 1);
        return reason;
    }

    /// <summary>Lists the thread a call now runs on (under the gate); a stopped call arms it at once.</summary>
    private int PushChain(IntPtr L)
    {
        if (_chainDepth == ChainCapacity) return 0;
        _chain[_chainDepth++] = L;
        if (_stopReason != StopNone && !(_closing && _chainDepth == 1)) Arm(L, 1);
        return _chainDepth;
    }

    /// <summary>Stops the running call if it is past its deadline or interrupted: arms the count
    /// hook on every thread of the call. Any thread (the watcher, a quit signal).</summary>
    internal void StopIfDue()
    {
        if (Volatile.Read(ref _callDepth) == 0) return;
        lock (_budgetGate)
        {
            if (_disposed || _callDepth == 0 || _stopReason != StopNone) return;
            long now = Stopwatch.GetTimestamp();
            if (_interrupt || now > _quitDeadline) Stop(StopQuit, now);
            else if (now > _deadline) Stop(StopBudget, now);
        }
    }

    // Under the gate.
    private void Stop(int reason, long now)
    {
        _stopReason = reason;
        _stoppedAt = now;
        _hungReported = false;
        // The threads waiting on a resume get a few instructions to hand the stopped
        // coroutine's error on; the running one (set last, it may be listed twice) stops now.
        // While closing, the main thread is left alone: only the finalizers' threads run code.
        for (int i = _closing ? 1 : 0; i < _chainDepth - 1; i++) Arm(_chain[i], ResumerGrace);
        if (_chainDepth > (_closing ? 1 : 0)) Arm(_chain[_chainDepth - 1], 1);
    }

    /// <summary>The error text of the stopped call running now, or null while it runs on.</summary>
    internal string? StopMessage() => _stopReason == StopNone ? null : StopText(_stopReason);

    private string StopText(int reason) => reason == StopQuit
        ? "script stopped: the client is quitting"
        : $"script stopped: it ran longer than its time budget of {CallBudget.TotalSeconds:0.###} s";

    /// <summary>Instructions a thread waiting on a stopped coroutine still runs before it stops too.</summary>
    private const int ResumerGrace = 1000;

    private static void Arm(IntPtr L, int count) => lua_sethook(L, &CountHook, LUA_MASKCOUNT, count);

    /// <summary>The armed hook. It must not raise a Lua error (that would unwind this frame), so
    /// it hands the thread to the prelude's hook, which raises it at the next instruction.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void CountHook(IntPtr L, IntPtr ar)
    {
        try
        {
            var env = FromState(L);
            if (env._stopReason == StopNone)
            {
                lua_sethook(L, null, 0, 0); // armed for a call that has ended
                return;
            }
            int top = lua_gettop(L);
            env.PushHelper(L, Helper.Tighten);
            lua_pcall(L, 0, 0, 0); // if it fails, the hook stays armed and tries again
            lua_settop(L, top);
        }
        catch
        {
            // never let an exception cross into Lua
        }
    }

    /// <summary>What the prelude's hook asks: nothing unless the call is stopped, else the error text.</summary>
    internal int CheckBudget(IntPtr L)
    {
        int reason = _stopReason;
        if (reason == StopNone) return 0;
        PushString(L, StopText(reason));
        return 1;
    }

    /// <summary>A script resumes the thread at 1: listed (and anchored) until <see cref="LeaveThread"/>; pushes the token.</summary>
    internal int EnterThread(IntPtr L)
    {
        int token = 0;
        IntPtr co = lua_tothread(L, 1);
        if (co != IntPtr.Zero && _callDepth > 0)
        {
            lock (_budgetGate)
            {
                if (_chainDepth < ChainCapacity)
                {
                    // The anchor table's slots exist already: storing into them allocates nothing.
                    lua_rawgeti(L, LUA_REGISTRYINDEX, _anchorRef);
                    lua_pushvalue(L, 1);
                    lua_rawseti(L, -2, _chainDepth + 1);
                    lua_pop(L, 1);
                    _anchoredHigh = Math.Max(_anchoredHigh, _chainDepth + 1);
                    token = PushChain(co);
                }
            }
        }
        lua_pushinteger(L, token);
        return 1;
    }

    /// <summary>The resume that <see cref="EnterThread"/> listed has returned: the chain drops back.</summary>
    internal int LeaveThread(IntPtr L)
    {
        int isnum;
        long token = lua_tointegerx(L, 1, &isnum);
        if (isnum == 0 || token <= 0) return 0;
        lock (_budgetGate)
            if (token <= _chainDepth) _chainDepth = (int)token - 1;
        ClearAnchors(L, (int)token);
        return 0;
    }

    private void CreateAnchors()
    {
        IntPtr L = MainState;
        lua_createtable(L, ChainCapacity, 0);
        for (int i = 1; i <= ChainCapacity; i++)
        {
            lua_pushboolean(L, 0);
            lua_rawseti(L, -2, i);
        }
        _anchorRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Releases the anchors from <paramref name="from"/> up (the chain no longer lists them).</summary>
    private void ClearAnchors(IntPtr L, int from)
    {
        if (from > _anchoredHigh) return;
        if (lua_checkstack(L, 2) == 0) return; // kept a little longer; the next call clears them
        lua_rawgeti(L, LUA_REGISTRYINDEX, _anchorRef);
        for (int i = from; i <= _anchoredHigh; i++)
        {
            lua_pushboolean(L, 0);
            lua_rawseti(L, -2, i);
        }
        lua_pop(L, 1);
        _anchoredHigh = from - 1;
    }
}
