using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Orrin.Engine;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// One Lua 5.4 state with the trimmed standard libraries, the module loaders and the bridge to
/// the script-visible native types (the global table <c>CS</c>). Main thread only: every entry
/// checks the thread; other threads hand work over with <see cref="RunOnMainThread"/>.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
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

    /// <summary>Bytes the state holds now.</summary>
    public long HeapBytes => _disposed ? 0 : _heap->Used;

    /// <summary>Told, on the budget watcher's thread, when a stopped call has not come back within
    /// its grace: a line naming the script. Without a handler the line goes to the environment's
    /// log. The client ends the process here rather than hang. Process-wide by nature: it decides
    /// about the process.</summary>
    public static Action<string>? HungCallHandler { get; set; }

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

    private static LuaScriptException ErrorFromTop(IntPtr L, int status, bool quitStop = false)
    {
        string text = ToStringUtf8(L, -1) ?? (status == LUA_ERRMEM ? "not enough memory" : "(error object is not a string)");
        return new LuaScriptException(text) { StoppedForQuit = quitStop };
    }
}
