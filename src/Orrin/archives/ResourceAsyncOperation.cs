using System.Collections;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// A pooled operation scripts poll once per frame (<see cref="Update"/>) until it is done. A
/// step-wise task can wait on it: it keeps waiting while the operation is not done.
/// </summary>
public abstract class ResourceAsyncOperation : IEnumerator, IKeepWaiting
{
    /// <summary>The keep-waiting test: true while the operation is not done.</summary>
    public bool keepWaiting => !IsDone();

    bool IKeepWaiting.KeepWaiting => keepWaiting;

    public bool MoveNext() => keepWaiting;

    /// <summary>Always none.</summary>
    public object? Current => null;

    public void Reset() { }

    public abstract void Update();

    public abstract bool IsDone();

    public abstract float Progress();

    public virtual void Dispose() { }

    /// <summary>Set while the operation waits in its pool.</summary>
    internal bool InPool;

    public bool isDone => IsDone();

    public float progress => Progress();
}
