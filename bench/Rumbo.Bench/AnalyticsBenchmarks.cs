using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Rumbo.Engine;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.Timing;
using Rumbo.Services.Analytics;

namespace Rumbo.Bench;

/// <summary>
/// One headless frame while 20 analytics sends wait on a collector that never answers: the cost of polling
/// the requests once per frame, which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private const int PENDING = 20;

    private TcpListener? _silent;
    private GameHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        // A listener that is never accepted from: the system completes the connection, nothing ever answers.
        _silent = new TcpListener(IPAddress.Loopback, 0);
        _silent.Start(PENDING * 2);
        var url = $"http://127.0.0.1:{((IPEndPoint)_silent.LocalEndpoint).Port}/hp/events";

        // Game time stands still, so no attempt ever times out while the frames are measured.
        _host = new GameHost(new ManualClock(0));
        _host.Scenes.Register(new SceneDefinition(1, "Shared", _ =>
        {
            var sender = new Node("AnalyticsEventSender").AddComponent<AnalyticsEventSender>();
            sender.eventsURL = url;
        }));
        _host.Scenes.LoadScene(1);
        for (var i = 1; i < PENDING; i++)
        {
            AnalyticsManager.SendLevelUpEvent(i);
        }

        _host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _silent?.Stop();
    }

    [Benchmark(Description = "Frame: 20 analytics sends pending")]
    public void Frame() => _host!.RunFrame();
}
