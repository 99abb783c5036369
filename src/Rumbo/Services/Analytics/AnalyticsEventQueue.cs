using System.Collections.Concurrent;
using Rumbo.TesselTools;
using Rumbo.TesselTools.Logs;

namespace Rumbo.Services.Analytics;

/// <summary>
/// Keeps every analytics event until the collector has it. The main thread only hands a body over
/// (<see cref="Enqueue"/>: a short lock, no disk, no network); a worker beside the game writes it to the queue
/// file in the data folder, then posts it, and takes it out of the file when the collector answers 2xx, or a
/// 4xx other than 408 and 429 (refused for good, logged once). Anything else (no answer, 408, 429, 5xx) keeps
/// it queued and tried again with a doubling, jittered wait, one probe at a time, until the collector answers
/// again. Events of earlier runs, read from the file at <see cref="Start"/>, go first, oldest first.
/// </summary>
/// <remarks>
/// Everything past the hand-over runs on the worker alone, so the held list, the file and the back-off need
/// no lock; the worker is woken by a hand-over, a finished send, a flush, or the end of a wait.
/// </remarks>
public sealed partial class AnalyticsEventQueue : IDisposable
{
    /// <summary>The queue's file in the data folder.</summary>
    public const string FILE_NAME = "analytics-queue.dat";

    /// <summary>The file of a game in debug mode, whose events go to the QA collector and never to the other.</summary>
    public const string DEBUG_FILE_NAME = "analytics-queue-debug.dat";

    // The queue holds at most 20 MB of bodies; the file's done marks and a compaction's slack stay well inside this.
    private const long MAX_FILE_BYTES = 64L * 1024 * 1024;

    private readonly AnalyticsQueueOptions _options;
    private readonly string? _path;
    private readonly object _gate = new();
    private readonly List<(byte[] Body, long Created)> _inbox = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Completion> _completions = new();
    private readonly LinkedList<HeldEvent> _held = new();
    private Task? _worker;
    private string _url = "";
    private volatile int _heldCount;
    private volatile int _inFlight;
    private int _flushAsked;
    private int _flushSettled;
    private bool _flushDelivered;
    private bool _disposed;

    private AnalyticsEventQueue(string? path, AnalyticsQueueOptions? options)
    {
        _path = path;
        _options = options ?? new AnalyticsQueueOptions();
    }

    /// <summary>The queue's file, or none for a queue kept in memory.</summary>
    public string? FilePath => _path;

    /// <summary>Events held now: handed over and not yet delivered or dropped.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _inbox.Count + _heldCount;
            }
        }
    }

    /// <summary>Sends waiting for the collector's answer now.</summary>
    public int InFlight => _inFlight;

    /// <summary>
    /// A queue whose events survive the process in <see cref="FILE_NAME"/> in <paramref name="directory"/>, or
    /// in <see cref="DEBUG_FILE_NAME"/> for a game in debug mode: a run in the other mode never sends them.
    /// </summary>
    public static AnalyticsEventQueue OnDisk(string directory, AnalyticsQueueOptions? options = null, bool debug = false) =>
        new(Path.Combine(directory, debug ? DEBUG_FILE_NAME : FILE_NAME), options);

    /// <summary>A queue that keeps its events in memory only (a game that must not touch the player's folder).</summary>
    public static AnalyticsEventQueue InMemory(AnalyticsQueueOptions? options = null) => new(null, options);

    /// <summary>
    /// Starts the worker for the collector at <paramref name="url"/>; it reads the file and begins sending. Called
    /// once, when there is a collector: a game without one never touches the file.
    /// </summary>
    public void Start(string url)
    {
        if (_worker != null || _disposed)
        {
            return;
        }

        _url = url;
        _worker = Task.Run(RunAsync);
    }

    /// <summary>Hands one body over; it is written to the file before its first send. Never waits on the disk or the network.</summary>
    public void Enqueue(byte[] body)
    {
        if (_worker == null || _disposed)
        {
            return;
        }

        var created = _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            _inbox.Add((body, created));
        }

        _wake.Release();
    }

    /// <summary>
    /// Waits at most <paramref name="timeout"/> for every event handed over to be written and delivered, trying
    /// the collector at once whatever its back-off. Answers true when nothing is left; false when the time ran
    /// out or the collector still does not answer, and what is left stays queued.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        if (_worker == null || _disposed)
        {
            return true;
        }

        int asked;
        lock (_gate)
        {
            asked = ++_flushAsked;
        }

        _wake.Release();
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_flushSettled < asked)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _worker.IsCompleted)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }

            return _flushDelivered;
        }
    }

    /// <summary>
    /// Stops the worker: everything handed over is written first, sends still in flight are let go (their
    /// events stay in the file for the next start). Waits a few seconds at most.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stop.Cancel();
        _wake.Release();
        try
        {
            if (_worker != null && !_worker.Wait(TimeSpan.FromSeconds(5)))
            {
                TesselLog.Log("The analytics queue did not stop within 5 s; what it had written stays queued.", LogLevelType.Warn);
            }
        }
        catch (AggregateException e)
        {
            TesselLog.Log("The analytics queue stopped with a fault: {0}", LogLevelType.Error, e.InnerException?.Message ?? e.Message);
        }
    }

    private async Task RunAsync()
    {
        try
        {
            Load();
            while (true)
            {
                var stopping = _stop.IsCancellationRequested;
                int flush;
                lock (_gate)
                {
                    flush = _flushAsked;
                }

                TakeInbox();
                TakeCompletions();
                if (stopping)
                {
                    break;
                }

                if (flush > _flushBegun)
                {
                    BeginFlush(flush);
                }

                DropPastBounds();
                SaveDone();
                StartSends();
                Settle();
                try
                {
                    await _wake.WaitAsync(NextWait(), _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Stopping: the next round writes what was handed over and ends.
                }
            }
        }
        finally
        {
            Close();
            lock (_gate)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    // A flush is answered when nothing handed over before it is left unwritten and either nothing is held or
    // the collector failed the attempts made since the flush began.
    private void Settle()
    {
        if (_flushBegun <= _flushSettledLocal)
        {
            return;
        }

        bool inboxEmpty;
        lock (_gate)
        {
            inboxEmpty = _inbox.Count == 0;
        }

        var delivered = _held.Count == 0;
        if (!inboxEmpty || (!delivered && !(_failedSinceFlush && _inFlight == 0)))
        {
            return;
        }

        _flushSettledLocal = _flushBegun;
        lock (_gate)
        {
            _flushSettled = _flushBegun;
            _flushDelivered = delivered;
            Monitor.PulseAll(_gate);
        }
    }

    private readonly record struct Completion(HeldEvent Held, WebPostResult Result, long StartedAt);

    private sealed class HeldEvent(long id, long created, byte[] body)
    {
        public long Id { get; } = id;

        public long Created { get; } = created;

        public byte[] Body { get; } = body;

        public bool InFlight { get; set; }

        public LinkedListNode<HeldEvent>? Node { get; set; }
    }
}
