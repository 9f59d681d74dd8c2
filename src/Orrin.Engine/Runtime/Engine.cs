namespace Orrin.Engine;

/// <summary>
/// One running engine: its objects, components, time, input, tasks, timers and services, and the
/// frame loop. Everything a running engine owns hangs off this instance (see <see cref="Services"/>).
/// The static views (<see cref="Current"/> and the façades over it) read the engine of the current
/// flow of execution: creating an engine or running its frame makes it current there, and threads
/// or tasks started from that flow inherit it, so several engines can run side by side.
/// </summary>
public sealed class Engine : IDisposable
{
    private static readonly AsyncLocal<Engine?> _current = new();

    // Destroying a whole map removes hundreds of thousands at once: slots make that cost what was destroyed, not what is left.
    private readonly SlotRegistry<SceneObject, EngineSlotOf> _objects = new();
    private readonly SlotRegistry<SceneComponent, EngineSlotOf> _components = new();
    // Per call, the components whose type overrides it, in registration order: a frame walks
    // these instead of every component (a large map has hundreds of thousands, nearly all idle).
    private readonly List<SceneComponent>[] _byPhase = { new(), new(), new(), new(), new(), new() };
    // Components still waiting for their start call; only those whose type has a start or update call.
    private readonly List<SceneComponent> _unstarted = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<IEngineSystem> _systems = new();
    private float _fixedAccumulator;
    private bool _hadFocus = true;
    private bool _quitRequested;
    private bool _disposed;

    private static readonly Predicate<SceneComponent> ComponentGone = static c => c.IsDestroyed;
    // Which per-call lists lost a component in this frame's destruction.
    private readonly bool[] _phaseHasGone = new bool[6];
    private bool _unstartedHasGone;

    /// <param name="log">Where this engine's log lines go; a new console sink when none is given.</param>
    public Engine(IPlatformBackend backend, LogSink? log = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Log = log ?? new LogSink();
        Time = new GameTime();
        Input = new InputSystem();
        Tasks = new TaskScheduler(this);
        Timers = new TimerService(this);
        Scenes = new SceneManager(this);
        Services = new EngineServices(this);
        Random = new RandomGenerator();
        _current.Value = this;
    }

    /// <summary>A headless engine with a fixed frame time, for tests and tools.</summary>
    public static Engine CreateHeadless(int width = 1080, int height = 1920, float frameTime = 1f / 60f, LogSink? log = null) =>
        new(new HeadlessBackend(width, height, frameTime), log);

    public static Engine Current => _current.Value ?? throw new InvalidOperationException("No engine is running: create an Engine first.");
    public static Engine? TryCurrent => _current.Value;

    /// <summary>Makes this engine the current one of the calling flow (a test that hops threads, a tool).</summary>
    public void MakeCurrent() => _current.Value = this;

    public IPlatformBackend Backend { get; }
    public bool IsHeadless => Backend.IsHeadless;
    public GameTime Time { get; }
    public InputSystem Input { get; }
    public TaskScheduler Tasks { get; }
    public TimerService Timers { get; }
    public SceneManager Scenes { get; }
    /// <summary>Registries, managers and pools of this engine.</summary>
    public EngineServices Services { get; }
    /// <summary>This engine's log; <see cref="EngineLog"/> writes to the current engine's.</summary>
    public LogSink Log { get; }
    /// <summary>This engine's random generator; <see cref="EngineRandom"/> reads the current engine's.</summary>
    public RandomGenerator Random { get; }
    public bool IsRunning => !Volatile.Read(ref _quitRequested) && !_disposed;

    /// <summary>True between the start and the end of <see cref="RunFrame"/>.</summary>
    public bool InFrame { get; private set; }

    public IReadOnlyList<SceneObject> Objects => _objects;
    public int ComponentCount => _components.Count;

    public int TargetFrameRate
    {
        get => Time.TargetFrameRate;
        set
        {
            Time.TargetFrameRate = value;
            Backend.SetTargetFrameRate(value);
        }
    }

    /// <summary>Raised at the very end of each frame, after destruction.</summary>
    public event Action? FrameEnded;

    public void AddSystem(IEngineSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Asks the loop to stop after this frame; quit calls reach the components. Safe from any thread (a signal handler).</summary>
    public void Quit() => Volatile.Write(ref _quitRequested, true);

    internal void RegisterObject(SceneObject obj) => _objects.Add(obj);
    internal void RegisterComponent(SceneComponent c)
    {
        _components.Add(c);
        ref readonly LifecycleMask m = ref c.Mask;
        if (m.Update) _byPhase[(int)Phase.Update].Add(c);
        if (m.LateUpdate) _byPhase[(int)Phase.LateUpdate].Add(c);
        if (m.FixedUpdate) _byPhase[(int)Phase.FixedUpdate].Add(c);
        if (m.OnGui) _byPhase[(int)Phase.OnGui].Add(c);
        if (m.Focus) _byPhase[(int)Phase.Focus].Add(c);
        if (m.Pause) _byPhase[(int)Phase.Pause].Add(c);
        // Started matters only to the start call and the update phases.
        if (m.Start || m.Update || m.LateUpdate || m.FixedUpdate) _unstarted.Add(c);
        else c.Started = true;
    }

    internal void ScheduleDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void DestroySceneObjects(Scene scene)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && !o.KeptAcrossScenes && ReferenceEquals(o.Scene, scene) && o.Transform.Parent is null)
                EngineObject.Destroy(o);
        }
    }

    /// <summary>Runs frames until the window closes, Quit is called, or maxFrames have run.</summary>
    public void Run(long maxFrames = -1)
    {
        long frames = 0;
        while (IsRunning && !Backend.CloseRequested && (maxFrames < 0 || frames < maxFrames))
        {
            RunFrame();
            frames++;
        }
        Shutdown();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !_disposed; i++) RunFrame();
    }

    /// <summary>One frame: input, start calls, physics steps, updates and tasks, late phase, GUI, drawing, destruction.</summary>
    public void RunFrame()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));
        _current.Value = this;
        InFrame = true;
        Time.BeginFrame(Backend.NextFrameDelta());
        Input.Sample(Backend);
        CheckFocus();
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, e) => s.AfterInput(e));

        RunStartCalls();
        RunFixedSteps();

        Dispatch(Phase.Update);
        Timers.Tick();
        Tasks.ResumeAll();

        Dispatch(Phase.LateUpdate);
        Dispatch(Phase.OnGui);

        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, e) => s.BeforeRender(e));
        try { Backend.Render(this); } catch (Exception ex) when (ex is not HeadlessModeException) { EngineLog.Exception(ex); }

        FlushDestroyed(TearDownsPerFrame);
        Time.EndFrame();
        InFrame = false;
        FrameEnded?.Invoke();
    }

    private void RunStartCalls()
    {
        int count = _unstarted.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _unstarted[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            if (c.Mask.Start)
            {
                try { c.Start(); } catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        _unstarted.RemoveAll(StartedOrGone);
    }

    private static readonly Predicate<SceneComponent> StartedOrGone = static c => c.Started || c.IsDestroyed;

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        // Float error must not drop a step: 0.02 s frames give one step each.
        while (_fixedAccumulator >= step - 1e-6f)
        {
            _fixedAccumulator -= step;
            Time.InFixedStep = true;
            Dispatch(Phase.FixedUpdate);
            Time.InFixedStep = false;
        }
    }

    private void CheckFocus()
    {
        bool focus = Backend.HasFocus;
        if (focus == _hadFocus) return;
        _hadFocus = focus;
        Dispatch(Phase.Focus, focus);
    }

    /// <summary>Tells every component the application paused or resumed (minimised, suspended).</summary>
    public void NotifyPause(bool paused) => Dispatch(Phase.Pause, paused);

    /// <summary>The per-component calls of the frame that go to every component that wants them.</summary>
    private enum Phase { Update, LateUpdate, FixedUpdate, OnGui, Focus, Pause, Quit }

    /// <summary>
    /// Calls one phase on every component registered when it begins (components added during the
    /// call wait for the next one) that overrides it and may receive it: the update phases only
    /// after the start call, quit for every component not destroyed, the rest while active and
    /// enabled. An exception is logged and the next component is called.
    /// </summary>
    private void Dispatch(Phase phase, bool flag = false)
    {
        if (phase == Phase.Quit)
        {
            int all = _components.Count;
            for (int i = 0; i < all; i++)
            {
                var c = _components[i];
                if (c.Mask.Quit && !c.IsDestroyed) Call(c, phase, flag);
            }
            return;
        }
        List<SceneComponent> components = _byPhase[(int)phase];
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            bool needsStart = phase is Phase.Update or Phase.LateUpdate or Phase.FixedUpdate;
            if ((c.Started || !needsStart) && c.IsActiveAndEnabled) Call(c, phase, flag);
        }
    }

    private static void Call(SceneComponent c, Phase phase, bool flag)
    {
        try
        {
            switch (phase)
            {
                case Phase.Update: c.Update(); break;
                case Phase.LateUpdate: c.LateUpdate(); break;
                case Phase.FixedUpdate: c.FixedUpdate(); break;
                case Phase.OnGui: c.OnGui(); break;
                case Phase.Focus: c.OnApplicationFocus(flag); break;
                case Phase.Pause: c.OnApplicationPause(flag); break;
                default: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    /// <summary>
    /// Objects and components torn down at the end of one frame at most; a larger destruction (a
    /// whole map replaced) goes on over the next frames, so no frame freezes. What is destroyed
    /// reads as none from the moment it is destroyed, and gets no calls, whenever it is torn down.
    /// </summary>
    public const int TearDownsPerFrame = 100_000;

    /// <summary>Tears down what was destroyed (and whatever that tear-down destroys): at most <paramref name="limit"/> of it.</summary>
    internal void FlushDestroyed(int limit = int.MaxValue)
    {
        if (_destroyQueue.Count == 0) return;
        int done = 0;
        for (; done < _destroyQueue.Count && done < limit; done++)
        {
            int i = done;
            var obj = _destroyQueue[i];
            if (obj is SceneComponent c)
            {
                c.TearDown();
                _components.Remove(c);
                NoteGone(c);
            }
            else if (obj is SceneObject o)
            {
                o.Transform.DetachFromParent();
                _objects.Remove(o);
            }
        }
        if (done == _destroyQueue.Count) _destroyQueue.Clear();
        else _destroyQueue.RemoveRange(0, done);
        for (int p = 0; p < _byPhase.Length; p++)
        {
            if (!_phaseHasGone[p]) continue;
            _byPhase[p].RemoveAll(ComponentGone);
            _phaseHasGone[p] = false;
        }
        if (_unstartedHasGone)
        {
            _unstarted.RemoveAll(ComponentGone);
            _unstartedHasGone = false;
        }
    }

    private void NoteGone(SceneComponent c)
    {
        ref readonly LifecycleMask m = ref c.Mask;
        if (m.Update) _phaseHasGone[(int)Phase.Update] = true;
        if (m.LateUpdate) _phaseHasGone[(int)Phase.LateUpdate] = true;
        if (m.FixedUpdate) _phaseHasGone[(int)Phase.FixedUpdate] = true;
        if (m.OnGui) _phaseHasGone[(int)Phase.OnGui] = true;
        if (m.Focus) _phaseHasGone[(int)Phase.Focus] = true;
        if (m.Pause) _phaseHasGone[(int)Phase.Pause] = true;
        if (!c.Started) _unstartedHasGone = true;
    }

    internal void Invoke(SceneComponent c, Action<SceneComponent> call)
    {
        try { call(c); } catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private void Guard(IEngineSystem s, Action<IEngineSystem, Engine> call)
    {
        try { call(s, this); } catch (Exception ex) { EngineLog.Exception(ex); }
    }

    /// <summary>Quit calls to every component, then everything is destroyed.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        _current.Value = this;
        Dispatch(Phase.Quit);
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].Transform.Parent is null) EngineObject.Destroy(_objects[i]);
        FlushDestroyed();
        Tasks.Clear();
        Timers.Clear();
        Services.DisposeAll();
        _quitRequested = true;
        _disposed = true;
        Backend.Dispose();
        if (ReferenceEquals(_current.Value, this)) _current.Value = null;
    }

    public void Dispose() => Shutdown();

    /// <summary>Writes the last frame as PNG; fails with a clear message when headless.</summary>
    public void SaveScreenshot(string path) => Backend.SaveScreenshot(path);
}
