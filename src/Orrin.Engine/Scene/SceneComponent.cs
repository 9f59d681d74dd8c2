using System.Collections;

namespace Orrin.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override only the life-cycle calls you need: the engine
/// looks at which ones a type overrides and calls nothing else on it.
/// </summary>
public abstract class SceneComponent : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private bool _created;
    /// <summary>
    /// True between an OnEnabled call and its matching OnDisabled; it differs from _enabled while
    /// the object is inactive.
    /// </summary>
    private bool _enabledCalled;

    internal bool Started;
    internal LifecycleMask Mask;
    /// <summary>Place in the engine's component list (−1: none).</summary>
    internal int EngineSlot = -1;

    /// <summary>
    /// Throws until Bind has run, so constructors and field initializers cannot use the object, its
    /// transform or the engine.
    /// </summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before creation only the flag is stored. A component switched off this early still
            // gets OnCreated on activation, but no OnEnabled until it is switched on.
            if (!_created) return;
            if (value && SceneObject.ActiveInHierarchy) CallEnabled();
            else if (!value) CallDisabled();
        }
    }

    /// <summary>Enabled, on an object active in its hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && _created && !IsDestroyed && _owner!.ActiveInHierarchy;

    internal void Bind(SceneObject owner)
    {
        _owner = owner;
        Name = owner.Name;
        Mask = LifecycleMask.For(GetType());
    }

    internal void OnObjectActivated()
    {
        if (!_created)
        {
            // Set before the call, so that an OnCreated which toggles its own object does not get
            // a second OnCreated.
            _created = true;
            Engine.Invoke(this, static c => c.OnCreated());
            if (IsDestroyed) return;
        }
        // Read afresh, as OnCreated may have disabled the component or deactivated its object.
        if (_enabled && _owner!.ActiveInHierarchy) CallEnabled();
    }

    internal void OnObjectDeactivated()
    {
        CallDisabled();
        Engine.Tasks.StopAll(this);
    }

    private void CallEnabled()
    {
        if (_enabledCalled || IsDestroyed) return;
        _enabledCalled = true;
        Engine.Invoke(this, static c => c.OnEnabled());
    }

    private void CallDisabled()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        Engine.Invoke(this, static c => c.OnDisabled());
    }

    /// <summary>Runs at frame end for a component that was destroyed.</summary>
    internal void TearDown()
    {
        // OnDisabled precedes OnDestroyed, and a component that was never created gets neither.
        // Tasks are stopped afterwards because these calls may have started new ones.
        CallDisabled();
        if (_created) Engine.Invoke(this, static c => c.OnDestroyed());
        Engine.Tasks.StopAll(this);
        _owner?.RemoveComponent(this);
    }

    protected override void OnDestroyRequested()
    {
        // Only marks, stops tasks and schedules; the closing life-cycle calls wait for TearDown.
        // The mark makes a repeated Destroy return early.
        MarkDestroyed();
        Engine.Tasks.StopAll(this);
        Engine.ScheduleDestroy(this);
    }

    // Life-cycle calls.
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a step-wise task; its first step runs before this call returns.</summary>
    public StepTask StartTask(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    public void StopTask(StepTask? task) => task?.Stop();

    public void StopAllTasks() => Engine.Tasks.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : SceneComponent, new() => SceneObject.AddComponent<T>();
}
