using System.Collections;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Tasks;

/// <summary>
/// A resumable routine that the frame loop advances once per frame for its owner. The first step runs at
/// once when the task starts; later steps run in the frame's task phase, after the per-frame updates. A task
/// ends when its routine ends, when it is stopped, or when its owning component is destroyed.
/// </summary>
public sealed class FrameTask
{
    // Made on the first nested routine: most tasks never yield one, and a task is started per count-up or sound.
    private Stack<IEnumerator>? _nested;
    private IEnumerator? _routine;
    private object? _wait;
    // Sixty steps of 1/60 s sum to a hair under one second; a wait of one second still ends on the 60th frame.
    private const double TIME_EPSILON = 1e-9;

    private double _resumeAt;

    internal FrameTask(IEnumerator routine, Component? owner)
    {
        _routine = routine;
        Owner = owner;
    }

    public Component? Owner { get; }

    public bool IsRunning => _routine != null;

    public bool IsDone => _routine == null;

    /// <summary>Raised once when the task ends for any reason.</summary>
    public event Action<FrameTask>? Ended;

    public void Stop() => Finish();

    /// <summary>The routine the next step runs: the innermost nested one, or the task's own.</summary>
    internal IEnumerator? CurrentRoutine => _nested is { Count: > 0 } ? _nested.Peek() : _routine;

    /// <summary>Runs steps until the routine waits on something not yet satisfied.</summary>
    internal void Advance(GameHost host)
    {
        while (_routine != null)
        {
            if (!IsWaitOver(host))
            {
                return;
            }

            var current = _nested is { Count: > 0 } ? _nested.Peek() : _routine;
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Error($"A frame task of {Owner?.GetType().Name ?? "the host"} failed: {e}");
                Finish();
                return;
            }

            if (_routine == null)
            {
                return;
            }

            if (!more)
            {
                if (_nested is { Count: > 0 })
                {
                    _nested.Pop();
                    _wait = null;
                    continue;
                }

                Finish();
                return;
            }

            if (!BeginWait(current.Current, host))
            {
                return;
            }
        }
    }

    // Returns true when the wait is already over and the routine should go on in this frame.
    private bool BeginWait(object? wait, GameHost host)
    {
        switch (wait)
        {
            case null:
                _wait = Wait.NextFrame;
                _resumeAt = host.Time.FrameCount;
                return false;
            case IEnumerator nested:
                _nested ??= new Stack<IEnumerator>(2);
                _nested.Push(nested);
                _wait = null;
                return true;
            case WaitForSeconds seconds:
                _wait = seconds;
                _resumeAt = host.Time.TimeAsDouble + seconds.Seconds - TIME_EPSILON;
                return false;
            case WaitForRealSeconds real:
                _wait = real;
                _resumeAt = host.Time.RealTimeAsDouble + real.Seconds - TIME_EPSILON;
                return false;
            default:
                _wait = wait;
                _resumeAt = host.Time.FrameCount;
                return IsWaitOver(host);
        }
    }

    private bool IsWaitOver(GameHost host)
    {
        switch (_wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return host.Time.TimeAsDouble >= _resumeAt;
            case WaitForRealSeconds:
                return host.Time.RealTimeAsDouble >= _resumeAt;
            case FrameTask other:
                return other.IsDone;
            case IPlatformOperation operation:
                return operation.IsDone;
            case WaitUntil until:
                return until.Condition();
            default:
                // The next frame, or anything unknown: one frame.
                if (host.Time.FrameCount > _resumeAt)
                {
                    _wait = null;
                    return true;
                }

                return false;
        }
    }

    private void Finish()
    {
        if (_routine == null)
        {
            return;
        }

        _routine = null;
        _nested?.Clear();
        _wait = null;
        var ended = Ended;
        if (ended == null)
        {
            return;
        }

        // A task may end inside the scheduler's pass or a component's teardown; a failing listener must not
        // break either.
        try
        {
            ended(this);
        }
        catch (Exception e)
        {
            EngineLog.Error($"A listener of a frame task of {Owner?.GetType().Name ?? "the host"} failed: {e}");
        }
    }
}
