using System.Diagnostics;
using System.Reflection;
using Newtonsoft.Json.Linq;
using Rumbo.Ads;
using Rumbo.Ads.Attribution;
using Rumbo.Engine;
using Rumbo.Engine.Timing;
using Rumbo.Services.Analytics;
using Rumbo.Services.Configuration;
using Rumbo.Tests.Infrastructure;
using Rumbo.Timing;

namespace Rumbo.Tests.Analytics;

/// <summary>
/// A host whose game and real time move only when a test says so, a local clock to match, and analytics
/// reset to a fresh process. Frames pumped while waiting for the network leave both clocks where they are.
/// </summary>
public class AnalyticsScope : HostScope
{
    public static readonly DateTime START = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Local);

    public AnalyticsScope()
    {
        Clock.FrameStep = 0;
        Now = START;
        DeviceClock.Source = () => Now;
        AppsflyerExecuter.Sdk = null;
    }

    private readonly List<AnalyticsEventQueue> _queues = new();

    public ManualClock Clock => (ManualClock)Host.Clock;

    public DateTime Now { get; set; }

    public override void Dispose()
    {
        SetDebugMode(false);
        base.Dispose();
        foreach (var queue in _queues)
        {
            queue.Dispose();
        }

        AppsflyerExecuter.Sdk = null;
        DeviceClock.Source = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>A scene with the sender (and, when asked, an attribution executer before it), as the shell builds them.</summary>
    public AnalyticsEventSender StartSender(string? url, string? debugUrl = null, string gameId = "Rumbo", AttributionMode attribution = AttributionMode.Disabled,
        AnalyticsEventQueue? queue = null)
    {
        AnalyticsEventSender? sender = null;
        LoadScene(_ =>
        {
            if (attribution != AttributionMode.Disabled)
            {
                var executer = new Node("AppsflyerExecuter").AddComponent<AppsflyerExecuter>();
                executer.Mock = attribution == AttributionMode.Mock;
            }

            sender = new Node("AnalyticsEventSender").AddComponent<AnalyticsEventSender>();
            sender.eventsURL = url;
            sender.debugEventURL = debugUrl;
            sender.gameID = gameId;
            sender.Queue = queue;
        }, "Shared");
        return sender!;
    }

    /// <summary>Runs frames, without moving time, until the condition holds or some real seconds have passed.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            Host.RunFrame();
            Thread.Sleep(1);
        }

        return condition();
    }

    /// <summary>Moves game and real time forward frame by frame, never more than a frame's longest step at once.</summary>
    public void RunGameSeconds(double seconds)
    {
        const double STEP = 1.0 / 3.0;
        var left = seconds;
        while (left > 1e-9)
        {
            var step = Math.Min(STEP, left);
            Clock.Advance(step);
            Now = Now.AddSeconds(step);
            Host.RunFrame();
            left -= step;
        }
    }

    /// <summary>Time away while paused: the local clock and real time jump, as they do for a minimised window.</summary>
    public void Away(double seconds)
    {
        Clock.Advance(seconds);
        Now = Now.AddSeconds(seconds);
    }

    /// <summary>Fixes the build's debug mode as the configuration does when it wakes.</summary>
    public void SetDebugMode(bool debug)
    {
        var node = new Node("Configuration");
        var configuration = new GameConfiguration { _debugMode = debug };
        node.AddComponent(configuration);
        Node.Destroy(node);
    }

    /// <summary>Raises one of the advert manager's events, as its mediation reports do.</summary>
    public static void RaiseAdvertEvent(string name)
    {
        var field = typeof(AdsManager).GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!;
        ((Action?)field.GetValue(null))?.Invoke();
    }

    /// <summary>A queue the scope disposes at its end: on disk in <paramref name="directory"/>, or in memory.</summary>
    public AnalyticsEventQueue NewQueue(AnalyticsQueueOptions? options = null, string? directory = null)
    {
        var queue = directory == null ? AnalyticsEventQueue.InMemory(options) : AnalyticsEventQueue.OnDisk(directory, options);
        _queues.Add(queue);
        return queue;
    }

    /// <summary>Waits that take milliseconds, so a test sees several rounds of back-off.</summary>
    public static AnalyticsQueueOptions QuickRetries(double attemptSeconds = 5) => new()
    {
        FirstRetryDelay = TimeSpan.FromMilliseconds(40),
        MaxRetryDelay = TimeSpan.FromMilliseconds(200),
        AttemptTimeout = TimeSpan.FromSeconds(attemptSeconds),
    };

    /// <summary>Lines of every level whose text holds <paramref name="text"/>.</summary>
    public int LinesWith(string text)
    {
        lock (Logs)
        {
            return Logs.Count(l => l.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public static JObject Properties(JObject envelope) => (JObject)envelope["properties"]!;
}
