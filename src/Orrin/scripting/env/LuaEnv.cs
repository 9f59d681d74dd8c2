using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Orrin.Engine;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>A custom <c>require</c> loader: gets the module name (it may rewrite it; the rewritten
/// name becomes the chunk's name) and returns the chunk's bytes, or null to let the next loader try.</summary>
public delegate byte[]? CustomLoader(ref string filepath);

/// <summary>
/// One Lua 5.4 state with the trimmed standard libraries, the module loaders and the bridge to
/// the script-visible native types (the global table <c>CS</c>). Main thread only: every entry
/// checks the thread; other threads hand work over with <see cref="RunOnMainThread"/>.
/// </summary>
public sealed unsafe class LuaEnv : IDisposable
{
    /// <summary>The binding layer's short name, used in error records.</summary>
    public const string ShortName = "LuaEnv";

    // Process-wide by nature: the native library calls back through one static entry, which finds its environment here.
    private static readonly object RegistryGate = new();
    private static LuaEnv?[] s_envs = new LuaEnv?[8];

    private readonly int _slot;
    private readonly int _ownerThread;
    private readonly int[] _helpers = new int[(int)Helper.Count];
    private readonly List<CustomLoader> _loaders = new();
    private readonly ConcurrentQueue<int> _released = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly LuaHeap* _heap;
    private bool _disposed;

    // The time budget of the outermost call from native code into Lua (nested calls share it).
    // No hook runs while a call keeps to it: the watcher arms one on the call's threads only when
    // it is past its deadline or interrupted. _budgetGate orders the watcher against the main
    // thread: it guards the call's state and the chain of threads the call runs on. With the
    // budget off calls have no deadline, but a quit still stops them.
    private const int StopNone = 0, StopBudget = 1, StopQuit = 2;
    internal const int StopQuitReason = StopQuit;
    private readonly object _budgetGate = new();
    private int _callDepth;
    private long _deadline = long.MaxValue;
    private long _budgetTicks = NoDeadline;
    private volatile bool _interrupt;
    private volatile int _stopReason;
    private readonly bool _budgetEnabled;
    private const long NoDeadline = long.MaxValue / 4;

    // After a quit signal the calls still to come (quit handlers, destruction, finalizers at
    // close) share a short allowance; past it each one is stopped at once.
    private long _quitDeadline = long.MaxValue;

    // A stopped call that does not come back (it is in C code, or native code that blocks) is
    // reported once its grace is over: see HungCallHandler.
    private long _stoppedAt;
    private bool _hungReported;
    private byte* _callSource;
    private int _callLine;
    private bool _calleeNoted;
    private bool _closing;
    private readonly LogSink _log;

    // Script finalizers run in a budgeted call; one due outside any call waits for the next frame.
    private bool _finalizersDeferred;
    private bool _finalizerStopLogged;

    // The threads of the running call, outermost first; the last one is the thread running now.
    // Threads a script resumes are also held in the anchor table (registry) while listed, so
    // that the watcher never arms a thread the collector has freed.
    private const int ChainCapacity = 256;
    private readonly IntPtr[] _chain = new IntPtr[ChainCapacity];
    private int _chainDepth;
    private int _anchorRef = LUA_NOREF;
    private int _anchoredHigh;

    internal readonly IntPtr MainState;

    /// <summary>The Lua thread running now: the main state, or a coroutine that called into native code.</summary>
    internal IntPtr CurrentThread;

    internal ObjectBridge Bridge { get; }

    /// <summary>What scripts make outside the heap, budgeted per engine (its environments share it); none without an engine.</summary>
    internal readonly ScriptNativeBudget? NativeBudget;

    /// <summary>Helpers the prelude hands back, kept in the registry.</summary>
    internal enum Helper { Handler, Wrap, Wrap0, Wrap1, Get, Set, InstanceIndex, InstanceNewIndex, ClassIndex, ClassNewIndex, NamespaceIndex, Tighten, RunDeferred, NativeMatcherOnly, Count }

    /// <summary>The searches of string.find, match, gmatch and gsub that Lua's C matcher could not finish quickly.</summary>
    internal LuaPatternMatcher Patterns { get; }

    /// <summary>An environment with the limits of the settings in force.</summary>
    public LuaEnv() : this(Settings.Current.LuaHeapMaxBytes, Settings.Current.ScriptBudget) { }

    /// <param name="heapLimitBytes">Most memory the state may hold.</param>
    /// <param name="callBudget">Longest a call from native code into Lua may run (<see cref="CallBudget"/>);
    /// zero switches the budget off. Calls that keep to it run with no hook (see <see cref="LuaBudgetWatcher"/>).</param>
    public LuaEnv(long heapLimitBytes, TimeSpan callBudget)
    {
        if (callBudget < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(callBudget));
        _budgetEnabled = callBudget > TimeSpan.Zero;
        if (_budgetEnabled) CallBudget = callBudget;
        _log = EngineLog.Sink;
        Patterns = new LuaPatternMatcher(this);
        _heap = LuaHeap.Create(heapLimitBytes);
        MainState = lua_newstate(LuaHeap.Allocator, _heap);
        if (MainState == IntPtr.Zero)
        {
            LuaHeap.Free(_heap);
            throw new InvalidOperationException("Lua could not create a state (out of memory).");
        }
        LuaPanic.Install(MainState);
        _ownerThread = Environment.CurrentManagedThreadId;
        CurrentThread = MainState;
        lock (RegistryGate)
        {
            int slot = Array.IndexOf(s_envs, null);
            if (slot < 0)
            {
                slot = s_envs.Length;
                Array.Resize(ref s_envs, s_envs.Length * 2);
            }
            s_envs[slot] = this;
            _slot = slot;
        }
        *ExtraSpace(MainState) = _slot;
        try
        {
            NativeBudget = Orrin.Engine.Engine.TryCurrent?.Services.Get(static _ => new ScriptNativeBudget(Settings.Current.ScriptNativeLimits));
            OpenLibraries();
            CreateAnchors();
            RunPrelude();
            Bridge = new ObjectBridge(this);
            Global = NewTableFromRegistryIndex(LUA_RIDX_GLOBALS);
            InstallSearcher();
            Bridge.InstallEntryPoint();
            ScriptTimers.InstallGlobals(this);
            ScriptTraceback.Install(this);
        }
        catch
        {
            Close();
            throw;
        }
        LuaBudgetWatcher.EnsureRunning();
        // Script errors the engine catches for the log are told as script errors.
        if (Engine.Engine.TryCurrent is { } engine) ScriptErrorRoute.Install(engine);
    }

    /// <summary>The global table.</summary>
    public LuaTable Global { get; } = null!;

    public bool IsDisposed => _disposed;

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

    /// <summary>Bytes the state holds now.</summary>
    public long HeapBytes => _disposed ? 0 : _heap->Used;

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

    /// <summary>Told, on the budget watcher's thread, when a stopped call has not come back within
    /// its grace: a line naming the script. Without a handler the line goes to the environment's
    /// log. The client ends the process here rather than hang. Process-wide by nature: it decides
    /// about the process.</summary>
    public static Action<string>? HungCallHandler { get; set; }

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

    /// <summary>Kilobytes the state uses.</summary>
    public int MemoryKilobytes
    {
        get
        {
            AssertMainThread();
            return lua_gc(MainState, LUA_GCCOUNT, 0);
        }
    }

    internal static LuaEnv FromState(IntPtr L)
    {
        var env = Volatile.Read(ref s_envs)[(int)*ExtraSpace(L)];
        return env ?? throw new InvalidOperationException("Lua state without a live environment.");
    }

    /// <summary>Runs a chunk; <paramref name="env"/> becomes its global environment when given.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null) =>
        DoString(Encoding.UTF8.GetBytes(chunk), chunkName, env);

    public object?[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        IntPtr L = Enter(out int top);
        try
        {
            LoadChunk(L, chunk, chunkName);
            if (env is not null)
            {
                env.PushFrom(L, this);
                lua_setupvalue(L, -2, 1);
            }
            ProtectedCall(L, 0, LUA_MULTRET, top);
            int n = lua_gettop(L) - top - 1;
            if (n == 0) return Array.Empty<object?>();
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = Bridge.ToNative(L, top + 2 + i, typeof(object));
            return results;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Says, for a module no loader found, what was looked for (appended to the error).</summary>
    public Func<string, string>? MissingModuleHint { get; set; }

    /// <summary>Adds a loader that <c>require</c> asks after the preloaded modules and the loaders added before.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        AssertMainThread();
        _loaders.Add(loader);
    }

    public LuaTable NewTable()
    {
        IntPtr L = Enter(out int top);
        try
        {
            lua_newtable(L);
            return NewTable(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Per-frame housekeeping: releases dropped handles, runs queued work, takes a GC step.</summary>
    public void Tick()
    {
        AssertMainThread();
        if (_disposed) return;
        while (_released.TryDequeue(out int r)) luaL_unref(MainState, LUA_REGISTRYINDEX, r);
        while (_posted.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        Bridge.Tick();
        lua_gc(MainState, LUA_GCSTEP, 0);
        if (_finalizersDeferred) RunDeferredFinalizers();
    }

    /// <summary>A full collection (scene changes).</summary>
    public void FullGc()
    {
        AssertMainThread();
        if (_disposed) return;
        lua_gc(MainState, LUA_GCCOLLECT, 0);
        if (_finalizersDeferred) RunDeferredFinalizers();
    }

    /// <summary>Tests: every pattern search of this environment goes to <see cref="Patterns"/>.</summary>
    internal void UseNativeMatcherOnly()
    {
        IntPtr L = Enter(out int top);
        try
        {
            PushHelper(L, Helper.NativeMatcherOnly);
            ProtectedCall(L, 0, 0, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Runs the script finalizers a collection outside any call left waiting, under the budget.</summary>
    private void RunDeferredFinalizers()
    {
        _finalizersDeferred = false;
        IntPtr L = Enter(out int top);
        try
        {
            PushHelper(L, Helper.RunDeferred);
            ProtectedCall(L, 0, 0, top);
        }
        catch (LuaScriptException ex)
        {
            if (ex.StoppedForQuit) _log.Log("Lua finalizers (__gc) stopped: the client is quitting");
            else _log.Error("Lua finalizers (__gc) failed: " + ex.LuaError);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A finalizer stopped by the budget or a quit; said once per call.</summary>
    internal int FinalizerStopped(IntPtr L)
    {
        if (_finalizerStopLogged) return 0;
        _finalizerStopLogged = true;
        string text = "A Lua finalizer (__gc) was stopped: " + (ToStringUtf8(L, 1) ?? "");
        if (_stopReason == StopQuit) _log.Log(text);
        else _log.Error(text);
        return 0;
    }

    internal int FinalizersDeferred(IntPtr L)
    {
        _finalizersDeferred = true;
        return 0;
    }

    /// <summary>Queues work for the main thread; the next <see cref="Tick"/> runs it. Any thread.</summary>
    public void RunOnMainThread(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Enqueue(work);
    }

    public void Dispose()
    {
        if (_disposed) return;
        AssertMainThread();
        Close();
    }

    private void Close()
    {
        if (MainState != IntPtr.Zero && _helpers[(int)Helper.RunDeferred] != 0)
        {
            if (_finalizersDeferred) RunDeferredFinalizers();
            // Closing runs every finalizer left: inside a call, so a looping one is stopped too. The
            // main thread itself is never armed from here on: its memory goes with the state.
            lock (_budgetGate) _closing = true;
            BeginCall(MainState);
        }
        if (MainState != IntPtr.Zero) lua_close(MainState);
        lock (_budgetGate)
        {
            _disposed = true; // the watcher arms no hook from here on
            _callDepth = 0;
            _chainDepth = 0;
        }
        LuaHeap.Free(_heap);
        lock (RegistryGate) s_envs[_slot] = null;
    }

    internal void AssertMainThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("Lua is entered from the main thread only; other threads queue their work (RunOnMainThread).");
    }

    /// <summary>Checks thread and state, then pushes the traceback handler; returns the running thread.</summary>
    internal IntPtr Enter(out int top)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaEnv));
        AssertMainThread();
        IntPtr L = CurrentThread;
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)Helper.Handler]);
        return L;
    }

    /// <summary>Calls the function below its <paramref name="nargs"/> arguments; the handler sits at top + 1.</summary>
    internal void ProtectedCall(IntPtr L, int nargs, int nresults, int top)
    {
        if (_callDepth == 0) NoteCallee(L, -(nargs + 1));
        int call = BeginCall(L);
        int status = lua_pcall(L, nargs, nresults, top + 1);
        int stop = EndCall(call);
        if (status != LUA_OK) throw ErrorFromTop(L, status, stop == StopQuit);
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

    /// <summary>scan(s, p, init, flags, last): see <see cref="LuaPatternMatcher.Scan"/>; init is
    /// 1-based and may count from the end, as the string library's.</summary>
    internal int ScanPattern(IntPtr L)
    {
        nuint ls, lp;
        byte* s = lua_tolstring(L, 1, &ls);
        byte* p = lua_tolstring(L, 2, &lp);
        int isnum;
        long init = lua_tointegerx(L, 3, &isnum);
        int flags = (int)lua_tointegerx(L, 4, &isnum);
        long last = lua_tointegerx(L, 5, &isnum);
        if (s == null || p == null) throw new ScriptBindingException("scan expects two strings");
        long len = (long)ls;
        long from = init > 0 ? init : init == 0 || init < -len ? 1 : len + init + 1;
        if (from - 1 > len) return 0;
        return Patterns.Scan(L, s, len, p, (long)lp, from - 1, flags, last);
    }

    /// <summary>patternLimit(p): the longest subject Lua's own matcher gets with this pattern (see <see cref="LuaPatternMatcher.FastSubjectLimit"/>).</summary>
    internal static int PatternLimit(IntPtr L)
    {
        nuint lp;
        byte* p = lua_tolstring(L, 1, &lp);
        lua_pushinteger(L, p == null ? -1 : LuaPatternMatcher.FastSubjectLimit(new ReadOnlySpan<byte>(p, (int)lp)));
        return 1;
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

    private static LuaScriptException ErrorFromTop(IntPtr L, int status, bool quitStop = false)
    {
        string text = ToStringUtf8(L, -1) ?? (status == LUA_ERRMEM ? "not enough memory" : "(error object is not a string)");
        return new LuaScriptException(text) { StoppedForQuit = quitStop };
    }

    internal void PushHelper(IntPtr L, Helper h) => lua_rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)h]);

    /// <summary>Loads bytes as a text chunk; a syntax error throws. No chunk but the prelude is
    /// named as the prelude (the budget lets the prelude's frames run on); Lua cuts a name at a NUL.</summary>
    internal static void LoadChunk(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, bool prelude = false)
    {
        int nul = chunkName.IndexOf('\0');
        if (nul >= 0) chunkName = chunkName[..nul];
        if (!prelude && chunkName == LuaPrelude.ChunkName) chunkName = "=?";
        int nameMax = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        Span<byte> name = nameMax <= 512 ? stackalloc byte[nameMax] : new byte[nameMax];
        int n = Encoding.UTF8.GetBytes(chunkName, name);
        name[n] = 0;
        byte* mode = stackalloc byte[2] { (byte)'t', 0 };
        int status;
        fixed (byte* src = chunk)
        fixed (byte* pname = name)
            status = luaL_loadbufferx(L, src, (nuint)chunk.Length, pname, mode);
        if (status != LUA_OK)
        {
            var ex = ErrorFromTop(L, status);
            lua_pop(L, 1);
            throw ex;
        }
    }

    internal LuaTable NewTable(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal LuaFunction NewFunction(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    private LuaTable NewTableFromRegistryIndex(long index)
    {
        lua_rawgeti(MainState, LUA_REGISTRYINDEX, index);
        return new LuaTable(this, luaL_ref(MainState, LUA_REGISTRYINDEX));
    }

    internal void ReleaseReference(int r)
    {
        if (_disposed) return;
        if (Environment.CurrentManagedThreadId == _ownerThread) luaL_unref(MainState, LUA_REGISTRYINDEX, r);
        else _released.Enqueue(r);
    }

    internal void QueueRelease(int r)
    {
        if (!_disposed) _released.Enqueue(r);
    }

    private void OpenLibraries()
    {
        Require("_G"u8, Export("luaopen_base"));
        Require("package"u8, Export("luaopen_package"));
        Require("coroutine"u8, Export("luaopen_coroutine"));
        Require("table"u8, Export("luaopen_table"));
        Require("string"u8, Export("luaopen_string"));
        Require("math"u8, Export("luaopen_math"));
        Require("utf8"u8, Export("luaopen_utf8"));
        Require("os"u8, Export("luaopen_os"));
        Require("debug"u8, Export("luaopen_debug"));
    }

    private void Require(ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> open)
    {
        Span<byte> z = stackalloc byte[name.Length + 1];
        name.CopyTo(z);
        z[name.Length] = 0;
        fixed (byte* p = z) luaL_requiref(MainState, p, open, 1);
        lua_pop(MainState, 1);
    }

    private void RunPrelude()
    {
        IntPtr L = MainState;
        LoadChunk(L, Encoding.UTF8.GetBytes(LuaPrelude.Source), LuaPrelude.ChunkName, prelude: true);
        lua_pushlightuserdata(L, LuaCallable.ErrorSentinel);
        EnvCallables.Print.PushRaw(L);
        EnvCallables.Budget.PushRaw(L);
        EnvCallables.Enter.PushRaw(L);
        EnvCallables.Leave.PushRaw(L);
        EnvCallables.Scan.PushRaw(L);
        EnvCallables.PatternLimit.PushRaw(L);
        EnvCallables.Deferred.PushRaw(L);
        EnvCallables.FinalizerStopped.PushRaw(L);
        lua_pushboolean(L, LuaNativeHelper.Loaded ? 1 : 0);
        if (lua_pcall(L, 10, 1, 0) != LUA_OK) throw ErrorFromTop(L, LUA_ERRRUN);
        ReadHelper(L, "handler", Helper.Handler);
        ReadHelper(L, "wrap", Helper.Wrap);
        ReadHelper(L, "wrap0", Helper.Wrap0);
        ReadHelper(L, "wrap1", Helper.Wrap1);
        ReadHelper(L, "pget", Helper.Get);
        ReadHelper(L, "pset", Helper.Set);
        ReadHelper(L, "instanceIndex", Helper.InstanceIndex);
        ReadHelper(L, "instanceNewIndex", Helper.InstanceNewIndex);
        ReadHelper(L, "classIndex", Helper.ClassIndex);
        ReadHelper(L, "classNewIndex", Helper.ClassNewIndex);
        ReadHelper(L, "namespaceIndex", Helper.NamespaceIndex);
        ReadHelper(L, "tighten", Helper.Tighten);
        ReadHelper(L, "runDeferred", Helper.RunDeferred);
        ReadHelper(L, "nativeMatcherOnly", Helper.NativeMatcherOnly);
        LuaNativeHelper.InstallFronts(L, -1);
        lua_pop(L, 1);
    }

    private void ReadHelper(IntPtr L, string key, Helper h)
    {
        GetField(L, -1, key);
        _helpers[(int)h] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a callable wrapped by the prelude's check, ready for scripts.</summary>
    internal void PushWrapped(IntPtr L, LuaCallable callable)
    {
        var wrap = callable.ResultCount switch { 0 => Helper.Wrap0, 1 => Helper.Wrap1, _ => Helper.Wrap };
        lua_rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)wrap]);
        callable.PushRaw(L);
        lua_callk(L, 1, 1, 0, IntPtr.Zero);
    }

    private void InstallSearcher()
    {
        IntPtr L = MainState;
        lua_getglobal(L, "package");
        GetField(L, -1, "searchers");
        long slot = (long)lua_rawlen(L, -1) + 1;
        PushWrapped(L, EnvCallables.Searcher);
        lua_rawseti(L, -2, slot);
        lua_pop(L, 2);
    }

    /// <summary>The module search behind <c>require</c>: asks each custom loader in turn.</summary>
    internal int Search(IntPtr L)
    {
        string original = ToStringUtf8(L, 1) ?? throw new ScriptBindingException("require expects a module name.");
        foreach (var loader in _loaders)
        {
            string name = original;
            byte[]? bytes = loader(ref name);
            if (bytes is null) continue;
            try
            {
                LoadChunk(L, bytes, "@" + name);
            }
            catch (LuaScriptException ex)
            {
                throw new ScriptBindingException($"error loading module '{original}' ({name}):\n\t{ex.Message}");
            }
            PushString(L, name);
            return 2;
        }
        string hint = MissingModuleHint?.Invoke(original) ?? "";
        PushString(L, $"\n\tno script '{original}' in the script loaders" + (hint.Length > 0 ? ": " + hint : ""));
        return 1;
    }
}

/// <summary>Native helpers every environment installs.</summary>
internal static class EnvCallables
{
    public static readonly LuaCallable Print = new DelegateCallable("print", static (_, L) =>
    {
        EngineLog.Log(LuaNative.ToStringUtf8(L, 1) ?? "");
        return 0;
    });

    public static readonly LuaCallable Searcher = new DelegateCallable("require", static (env, L) => env.Search(L));

    public static readonly LuaCallable Budget = new DelegateCallable("budget", static (env, L) => env.CheckBudget(L));

    public static readonly LuaCallable Enter = new DelegateCallable("enter", static (env, L) => env.EnterThread(L));

    public static readonly LuaCallable Leave = new DelegateCallable("leave", static (env, L) => env.LeaveThread(L));

    public static readonly LuaCallable Scan = new DelegateCallable("scan", static (env, L) => env.ScanPattern(L));

    public static readonly LuaCallable PatternLimit = new DelegateCallable("patternLimit", static (_, L) => LuaEnv.PatternLimit(L));

    public static readonly LuaCallable Deferred = new DelegateCallable("deferred", static (env, L) => env.FinalizersDeferred(L));

    public static readonly LuaCallable FinalizerStopped = new DelegateCallable("finalizerStopped", static (env, L) => env.FinalizerStopped(L));
}
