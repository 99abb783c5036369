using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Rumbo.Collector.Stores;

namespace Rumbo.CollectorLoad;

/// <summary>What to send: to which collectors, from how many clients, how many events, for at most how long.</summary>
public sealed record LoadOptions(IReadOnlyList<Uri> Urls, int Clients, int Events, TimeSpan Limit, bool Twice)
{
    /// <summary>A client that got no answer (connection refused) waits this long before its next post.</summary>
    public TimeSpan PauseAfterError { get; init; } = TimeSpan.FromMilliseconds(20);
}

/// <summary>
/// Posts the game's bodies from many concurrent clients, each taking the next event from one shared sequence.
/// With <see cref="LoadOptions.Twice"/> every event is in the sequence twice, side by side, so the two copies
/// are posted by two clients at once (to two collectors, when there are two): racing duplicates.
/// </summary>
public sealed class LoadRun
{
    private readonly LoadOptions _options;
    private readonly GameBodies _bodies = new();
    private readonly Guid[] _guids;
    private readonly ConcurrentDictionary<Guid, byte> _acknowledged = new();
    private readonly ConcurrentDictionary<string, int> _errors = new();
    private readonly ConcurrentBag<long[]> _latencies = [];
    private int _next = -1;
    private long _posts;

    public LoadRun(LoadOptions options)
    {
        foreach (var url in options.Urls)
        {
            if (!url.IsLoopback)
            {
                throw new ArgumentException($"{url} is not on this machine; the load generator posts to loopback only");
            }
        }

        _options = options;
        _guids = new Guid[options.Events];
        for (var i = 0; i < _guids.Length; i++)
        {
            _guids[i] = Guid.NewGuid();
        }
    }

    public async Task<LoadResult> RunAsync(CancellationToken cancel = default)
    {
        using var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = _options.Clients,
            UseProxy = false,
            AllowAutoRedirect = false,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
        };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(_options.Limit);
        var clock = Stopwatch.StartNew();
        var clients = new Task[_options.Clients];
        for (var i = 0; i < clients.Length; i++)
        {
            var number = i;
            clients[i] = Task.Run(() => ClientAsync(client, number, limit.Token), CancellationToken.None);
        }

        await Task.WhenAll(clients).ConfigureAwait(false);
        var elapsed = clock.Elapsed;
        var all = _latencies.SelectMany(l => l).Order().ToArray();
        return new LoadResult(
            Interlocked.Read(ref _posts), _acknowledged.Keys.ToHashSet(), elapsed,
            Percentile(all, 0.50), Percentile(all, 0.99), new Dictionary<string, int>(_errors));
    }

    private async Task ClientAsync(HttpClient client, int number, CancellationToken stop)
    {
        var url = _options.Urls[number % _options.Urls.Count];
        var total = _options.Twice ? _options.Events * 2 : _options.Events;
        var latencies = new List<long>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var index = Interlocked.Increment(ref _next);
                if (index >= total)
                {
                    break;
                }

                var eventNumber = _options.Twice ? index / 2 : index;
                // Both copies of an event carry the same body, as a game's resend does.
                var body = _bodies.Body("load-" + (eventNumber % 997).ToString(CultureInfo.InvariantCulture), eventNumber, _guids[eventNumber]);
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                var started = Stopwatch.GetTimestamp();
                Interlocked.Increment(ref _posts);
                try
                {
                    using var response = await client.PostAsync(url, content, stop).ConfigureAwait(false);
                    if (response.IsSuccessStatusCode)
                    {
                        latencies.Add(Stopwatch.GetTimestamp() - started);
                        _acknowledged.TryAdd(_guids[eventNumber], 0);
                    }
                    else
                    {
                        _errors.AddOrUpdate(((int)response.StatusCode).ToString(CultureInfo.InvariantCulture), 1, (_, n) => n + 1);
                    }
                }
                catch (HttpRequestException e)
                {
                    _errors.AddOrUpdate(e.HttpRequestError.ToString(), 1, (_, n) => n + 1);
                    await Task.Delay(_options.PauseAfterError, stop).ConfigureAwait(false);
                }
                catch (TaskCanceledException) when (!stop.IsCancellationRequested)
                {
                    _errors.AddOrUpdate("TimedOut", 1, (_, n) => n + 1);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            _latencies.Add([.. latencies]);
        }
    }

    private static TimeSpan Percentile(long[] sorted, double share) =>
        sorted.Length == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(0, sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))]);
}

/// <summary>What a run did: posts sent, the guids answered 2xx, latencies of those answers and the errors by kind.</summary>
public sealed record LoadResult(long Posts, IReadOnlySet<Guid> Acknowledged, TimeSpan Elapsed, TimeSpan P50, TimeSpan P99, IReadOnlyDictionary<string, int> Errors)
{
    public double EventsPerSecond => Acknowledged.Count / Math.Max(Elapsed.TotalSeconds, 0.001);

    public double PostsPerSecond => Posts / Math.Max(Elapsed.TotalSeconds, 0.001);

    /// <summary>Reads the store: its rows, and how many acknowledged guids it lacks.</summary>
    public StoreCheck Check(IEventStore store)
    {
        var stored = new HashSet<Guid>();
        var rows = 0L;
        foreach (var row in store.ReadEvents())
        {
            rows++;
            stored.Add(row.Guid);
        }

        var missing = Acknowledged.Count(guid => !stored.Contains(guid));
        return new StoreCheck(rows, stored.Count, missing);
    }

    public string Describe()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Posts:N0} posts in {Elapsed.TotalSeconds:F1} s: {PostsPerSecond:N0} posts/s, {EventsPerSecond:N0} unique events acknowledged/s ({Acknowledged.Count:N0})\n");
        text.Append(CultureInfo.InvariantCulture, $"latency of acknowledged posts: p50 {P50.TotalMilliseconds:F1} ms, p99 {P99.TotalMilliseconds:F1} ms\n");
        text.Append("errors: ").Append(Errors.Count == 0 ? "none" : string.Join(", ", Errors.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Key} x{e.Value:N0}")))).Append('\n');
        return text.ToString();
    }
}

/// <summary>Rows in the store, distinct guids among them, and acknowledged guids it does not hold (lost).</summary>
public sealed record StoreCheck(long Rows, long DistinctGuids, int MissingAcknowledged)
{
    public bool RowsAreUnique => Rows == DistinctGuids;
}
