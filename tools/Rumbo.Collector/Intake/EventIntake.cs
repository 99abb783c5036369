using System.Diagnostics;
using System.Threading.Channels;
using Rumbo.Collector.Stores;

namespace Rumbo.Collector.Intake;

/// <summary>
/// Gathers the events of many requests into group commits: one writer takes what has queued (up to
/// <see cref="MaxBatch"/> events, waiting at most <see cref="GatherTime"/> for more) and stores it in one
/// transaction, then completes each request's task. A request is answered only after its batch committed, so
/// an answered event is never lost; the queue is bounded, and a request that finds it full is turned away.
/// </summary>
public sealed class EventIntake : IAsyncDisposable
{
    private readonly Channel<Pending> _queue;
    private readonly IEventStore _store;
    private readonly CollectorOutput _output;
    private readonly Task _writer;
    private readonly List<Pending> _batch = [];
    private readonly List<CollectedEvent> _events = [];
    private readonly HashSet<Guid> _stored = [];

    public EventIntake(IEventStore store, CollectorOutput output, int capacity = 20_000)
    {
        _store = store;
        _output = output;
        _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(capacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        _writer = Task.Run(WriteAsync);
    }

    /// <summary>The most events in one commit.</summary>
    public int MaxBatch { get; init; } = 1000;

    /// <summary>
    /// How long a batch waits for more events once its first one is in. Under load the requests that arrive
    /// during one commit make the next batch anyway, so the wait is short: it only gathers a burst.
    /// </summary>
    public TimeSpan GatherTime { get; init; } = TimeSpan.FromMilliseconds(1);

    public IntakeCounters Counters { get; } = new();

    /// <summary>
    /// Queues the event for the next batch. False when the queue is full (answer 503); otherwise the task ends
    /// true when the event was stored, false when it was there already, and faults when its batch failed.
    /// </summary>
    public bool TryAdd(CollectedEvent collected, out Task<bool> stored)
    {
        var pending = new Pending(collected);
        if (!_queue.Writer.TryWrite(pending))
        {
            Interlocked.Increment(ref Counters.TurnedAway);
            stored = Task.FromResult(false);
            return false;
        }

        stored = pending.Done.Task;
        return true;
    }

    /// <summary>Takes no more events, commits what was queued and waits for the writer.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }

    private async Task WriteAsync()
    {
        var reader = _queue.Reader;
        var gather = Stopwatch.StartNew();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            gather.Restart();
            while (_batch.Count < MaxBatch)
            {
                if (reader.TryRead(out var pending))
                {
                    _batch.Add(pending);
                    continue;
                }

                var left = GatherTime - gather.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    break;
                }

                var more = reader.WaitToReadAsync().AsTask();
                if (await Task.WhenAny(more, Task.Delay(left)).ConfigureAwait(false) != more || !await more.ConfigureAwait(false))
                {
                    break;
                }
            }

            Commit();
        }
    }

    private void Commit()
    {
        _events.Clear();
        foreach (var pending in _batch)
        {
            _events.Add(pending.Event);
        }

        _stored.Clear();
        Exception? failure = null;
        try
        {
            _store.AddBatch(_events, DateTimeOffset.UtcNow, _stored);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the writer must live on: a dead writer would leave every later request waiting
            // for ever. The batch is rolled back, its requests are told to come back, and the next batch tries again.
            failure = e;
            Interlocked.Add(ref Counters.Failed, _batch.Count);
            _output.Problem($"! a batch of {_batch.Count} event(s) was not stored, answered 503: {e.Message}");
        }

        if (failure == null)
        {
            Interlocked.Increment(ref Counters.Batches);
            Interlocked.Add(ref Counters.Stored, _stored.Count);
            Interlocked.Add(ref Counters.Repeated, _batch.Count - _stored.Count);
        }

        foreach (var pending in _batch)
        {
            if (failure != null)
            {
                pending.Done.TrySetException(failure);
                continue;
            }

            // A guid twice in one batch is stored for the first request and a repeat for the second.
            var fresh = _stored.Remove(pending.Event.Guid);
            if (_output.Verbose)
            {
                _output.Event(pending.Event, fresh);
            }

            pending.Done.TrySetResult(fresh);
        }

        _batch.Clear();
    }

    private sealed class Pending(CollectedEvent collected)
    {
        public CollectedEvent Event { get; } = collected;

        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>Running totals of the intake, read by the progress line and the tests.</summary>
public sealed class IntakeCounters
{
    public long Stored;
    public long Repeated;
    public long Batches;
    public long Failed;
    public long TurnedAway;
    public long Refused;

    public IntakeCounters Snapshot() => new()
    {
        Stored = Interlocked.Read(ref Stored),
        Repeated = Interlocked.Read(ref Repeated),
        Batches = Interlocked.Read(ref Batches),
        Failed = Interlocked.Read(ref Failed),
        TurnedAway = Interlocked.Read(ref TurnedAway),
        Refused = Interlocked.Read(ref Refused),
    };
}
