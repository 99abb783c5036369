using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Rumbo.Engine;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.Timing;
using Rumbo.Services.Analytics;
using Rumbo.Services.Analytics.Events;

namespace Rumbo.Bench;

/// <summary>
/// One headless frame of the analytics sender while its queue on disk holds some events and the collector
/// refuses every connection. The frame never looks at the queue (a worker beside it writes and sends), so a
/// frame with 10,000 events queued should cost what one with none does, and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public abstract class AnalyticsBenchmarks
{
    private string? _directory;
    private GameHost? _host;
    private AnalyticsEventQueue? _queue;

    /// <summary>Events in the queue, besides the session's start, while the frames are measured.</summary>
    protected abstract int Queued { get; }

    [GlobalSetup]
    public void Setup()
    {
        // A port that was free a moment ago: nothing listens there, so every connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}/hp/events";
        closed.Stop();

        _directory = Directory.CreateTempSubdirectory("rumbo-bench-queue-").FullName;
        _queue = AnalyticsEventQueue.OnDisk(_directory);
        _host = new GameHost(new ManualClock(0));
        _host.Scenes.Register(new SceneDefinition(1, "Shared", _ =>
        {
            var sender = new Node("AnalyticsEventSender").AddComponent<AnalyticsEventSender>();
            sender.eventsURL = url;
            sender.Queue = _queue;
        }));
        _host.Scenes.LoadScene(1);

        var body = AnalyticsManager.Encode(new AnalyticsEventLevelUp { level = 2 }, Guid.NewGuid())!;
        for (var i = 0; i < Queued; i++)
        {
            _queue.Enqueue(body);
        }

        // Measured once everything is on disk and the worker waits out its back-off.
        var file = _queue.FilePath!;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && (_queue.Count < Queued + 1 || new FileInfo(file).Length < (long)Queued * body.Length))
        {
            Thread.Sleep(10);
        }

        if (_queue.Count < Queued + 1)
        {
            throw new InvalidOperationException($"The queue holds {_queue.Count} of {Queued + 1} events after a minute.");
        }

        _host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _queue?.Dispose();
        if (_directory != null)
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    protected void RunFrame() => _host!.RunFrame();
}

public class AnalyticsEmptyQueueBenchmarks : AnalyticsBenchmarks
{
    protected override int Queued => 0;

    [Benchmark(Description = "Frame: analytics queue empty, collector refusing")]
    public void Frame() => RunFrame();
}

public class AnalyticsFullQueueBenchmarks : AnalyticsBenchmarks
{
    protected override int Queued => 10_000;

    [Benchmark(Description = "Frame: 10,000 analytics events queued, collector refusing")]
    public void Frame() => RunFrame();
}
