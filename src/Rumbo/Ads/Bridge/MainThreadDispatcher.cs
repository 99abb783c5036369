using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Ads.Bridge;

/// <summary>
/// Carries work from other threads to the main thread: anything queued runs in the dispatcher's next update,
/// in queue order, each as a frame task of the dispatcher whose first step runs at once. The queue is the only
/// structure shared between threads; its lock is held only to add or take one action, never while one runs,
/// so an action may queue another, which then runs in the same drain.
/// </summary>
internal sealed class MainThreadDispatcher : Component
{
    private static readonly Queue<Action> EXECUTION_QUEUE = new();
    private static volatile MainThreadDispatcher? _instance;

    // Read without the lock, so a frame with nothing queued takes no lock at all.
    private static int _queued;

    /// <summary>The dispatcher in the scene; fails when there is none, and the work being queued is lost.</summary>
    public static MainThreadDispatcher Instance() =>
        _instance ?? throw new InvalidOperationException(
            "No MainThreadDispatcher object exists in the scene. Add one to the scene so that work can reach the main thread.");

    /// <summary>Whether a dispatcher is set and still alive.</summary>
    public static bool Exists() => _instance is { IsDestroyed: false };

    /// <summary>How many actions the dispatchers have run in this process (a probe tells a frame that ran one).</summary>
    public static long Ran { get; private set; }

    /// <summary>How many actions wait for the next drain.</summary>
    public static int Pending => Volatile.Read(ref _queued);

    /// <summary>Queues a routine to be started as a frame task of the dispatcher. Safe from any thread.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Add(new StartRoutine(this, routine).Run);
    }

    /// <summary>Queues an action: a task that runs it in its first step, waits one frame and ends. Safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Add(new StartRoutine(this, RunOnce(action)).Run);
    }

    /// <summary>Runs everything queued, including what the running actions queue.</summary>
    public void Drain()
    {
        while (Volatile.Read(ref _queued) > 0)
        {
            Action next;
            lock (EXECUTION_QUEUE)
            {
                if (EXECUTION_QUEUE.Count == 0)
                {
                    _queued = 0;
                    return;
                }

                next = EXECUTION_QUEUE.Dequeue();
                _queued--;
            }

            Ran++;
            try
            {
                next();
            }
            catch (Exception e)
            {
                EngineLog.Error($"MainThreadDispatcher: a queued action failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    protected override void Awake()
    {
        if (Exists())
        {
            return;
        }

        // The queue outlives hosts; whatever an earlier host's dispatcher left in it is not this game's.
        lock (EXECUTION_QUEUE)
        {
            EXECUTION_QUEUE.Clear();
            _queued = 0;
        }

        _instance = this;
        Host.Scenes.DontDestroyOnLoad(Node);
    }

    protected override void Update() => Drain();

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static void Add(Action start)
    {
        lock (EXECUTION_QUEUE)
        {
            EXECUTION_QUEUE.Enqueue(start);
            _queued++;
        }
    }

    private static IEnumerator RunOnce(Action action)
    {
        action();
        yield return null;
    }

    // Starting the task on whichever dispatcher drains keeps the queued work tied to the running host.
    private sealed class StartRoutine(MainThreadDispatcher owner, IEnumerator routine)
    {
        public void Run()
        {
            var dispatcher = owner.IsDestroyed ? _instance : owner;
            dispatcher?.StartTask(routine);
        }
    }
}
