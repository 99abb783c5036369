namespace Rumbo.Engine.Tasks;

/// <summary>
/// Advances every running frame task once per frame. Tasks started during the pass wait for the next one
/// (their first step has already run), and ended tasks are swept out without allocating.
/// </summary>
public sealed class FrameTaskScheduler
{
    private readonly GameHost _host;
    private readonly List<FrameTask> _tasks = new(64);
    private FrameTask[] _buffer = new FrameTask[64];

    internal FrameTaskScheduler(GameHost host)
    {
        _host = host;
    }

    public int Count => _tasks.Count;

    /// <summary>Starts a task that no component owns (the host runs it until it ends or is stopped).</summary>
    public FrameTask Run(System.Collections.IEnumerator routine)
    {
        var task = new FrameTask(routine, null);
        Start(task);
        return task;
    }

    internal void Start(FrameTask task)
    {
        task.Advance(_host);
        if (task.IsRunning)
        {
            _tasks.Add(task);
        }
        else
        {
            task.Owner?.ForgetTask(task);
        }
    }

    internal void AdvanceAll(IFrameStepObserver? observer = null)
    {
        var count = _tasks.Count;
        if (count == 0)
        {
            return;
        }

        if (_buffer.Length < count)
        {
            _buffer = new FrameTask[Math.Max(count, _buffer.Length * 2)];
        }

        _tasks.CopyTo(_buffer);
        for (var i = 0; i < count; i++)
        {
            var task = _buffer[i];
            _buffer[i] = null!;
            if (task.IsRunning)
            {
                if (observer == null)
                {
                    task.Advance(_host);
                    continue;
                }

                var routine = task.CurrentRoutine;
                task.Advance(_host);
                observer.Stepped(FrameStep.Task, routine);
            }
        }

        var write = 0;
        for (var read = 0; read < _tasks.Count; read++)
        {
            var task = _tasks[read];
            if (task.IsRunning)
            {
                _tasks[write++] = task;
            }
            else
            {
                task.Owner?.ForgetTask(task);
            }
        }

        _tasks.RemoveRange(write, _tasks.Count - write);
    }

    internal void StopAll()
    {
        for (var i = _tasks.Count - 1; i >= 0; i--)
        {
            _tasks[i].Stop();
        }

        _tasks.Clear();
    }
}
