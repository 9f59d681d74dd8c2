using System.Collections;

namespace Orrin.Engine;

/// <summary>
/// A routine resumed once per frame on the main thread. Each yielded value names what to wait
/// for: null (one frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="IKeepWaiting"/> (web requests, loaders), another <see cref="StepTask"/>, or a nested
/// routine which runs to its end first.
/// </summary>
public sealed class StepTask : IKeepWaiting
{
    private readonly Stack<IEnumerator> _stack = new(2);
    private object? _waitingOn;
    private long _readyFrame = long.MinValue;
    private double _readyTime;

    internal StepTask(SceneComponent owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public SceneComponent Owner { get; }
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    public void Stop() => IsDone = true;

    /// <summary>Advances the routine as far as it goes this frame.</summary>
    internal void Step(long frame, double gameTime, double realTime)
    {
        if (IsDone) return;
        if (!ReadyToResume(frame, gameTime, realTime)) return;
        _waitingOn = null;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                IsDone = true;
                return;
            }
            if (IsDone) return;
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; return; }
                continue; // the outer routine resumes at once when its nested one ends
            }
            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            // Every wait lasts at least until the next frame.
            SetWait(yielded, frame, gameTime, realTime);
            return;
        }
    }

    private void SetWait(object? yielded, long frame, double gameTime, double realTime)
    {
        _waitingOn = yielded;
        _readyFrame = frame + 1;
        switch (yielded)
        {
            case WaitForSeconds w:
                _readyTime = gameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                _readyTime = realTime + r.Seconds;
                break;
        }
    }

    private bool ReadyToResume(long frame, double gameTime, double realTime)
    {
        if (frame < _readyFrame) return false;
        return _waitingOn switch
        {
            null => true,
            WaitForSeconds => gameTime >= _readyTime - 1e-9,
            WaitForSecondsRealtime => realTime >= _readyTime - 1e-9,
            IKeepWaiting k => !k.KeepWaiting,
            _ => true,
        };
    }

    internal bool IsOwnedBy(SceneComponent c) => ReferenceEquals(Owner, c);
}
