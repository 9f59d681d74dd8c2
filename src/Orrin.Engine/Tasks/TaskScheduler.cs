using System.Collections;

namespace Orrin.Engine;

/// <summary>Runs the step-wise tasks of all components, once per frame after the updates.</summary>
public sealed class TaskScheduler
{
    private readonly Engine _engine;
    private readonly List<StepTask> _tasks = new();
    private static readonly Predicate<StepTask> IsDoneTask = static t => t.IsDone;

    internal TaskScheduler(Engine engine) => _engine = engine;

    public int Count => _tasks.Count;

    public StepTask Start(SceneComponent owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a task on '{owner.Name}': it is destroyed or inactive.");
        var task = new StepTask(owner, routine);
        var time = _engine.Time;
        // The first step runs inside the call that starts it. Started between frames, a one-frame
        // wait ends with the coming frame; started inside a frame, with the next one.
        long frame = _engine.InFrame ? time.FrameCount : time.FrameCount - 1;
        task.Step(frame, time.Time, time.UnscaledTime);
        if (!task.IsDone) _tasks.Add(task);
        return task;
    }

    internal void StopAll(SceneComponent owner)
    {
        for (int i = 0; i < _tasks.Count; i++)
            if (_tasks[i].IsOwnedBy(owner)) _tasks[i].Stop();
    }

    internal void ResumeAll()
    {
        var time = _engine.Time;
        int count = _tasks.Count; // tasks started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.IsDone) continue;
            if (!t.Owner.IsActiveAndEnabled && t.Owner.IsDestroyed) { t.Stop(); continue; }
            t.Step(time.FrameCount, time.Time, time.UnscaledTime);
        }
        _tasks.RemoveAll(IsDoneTask);
    }

    internal void Clear()
    {
        foreach (var t in _tasks) t.Stop();
        _tasks.Clear();
    }
}
