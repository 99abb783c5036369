using Rumbo.Ads;
using Rumbo.Services.Configuration;
using Rumbo.Services.Configuration.Settings;
using Rumbo.TesselTools;
using Rumbo.TesselTools.Logs;

namespace Rumbo.Services.Analytics;

/// <summary>
/// Hands each analytics body to the <see cref="AnalyticsEventQueue"/>, which keeps it on disk until the
/// collector has it; ends and starts sessions on pause, resume and quit, and forwards the advert events to the
/// façade. It lives in the shared-interface scene, so a stage change does not start a new session.
/// </summary>
public sealed class AnalyticsEventSender : MonoSingleton<AnalyticsEventSender>
{
    /// <summary>The content type the collector expects; the body itself is Base64 text, never form fields.</summary>
    public const string CONTENT_TYPE = "application/x-www-form-urlencoded";

#pragma warning disable IDE1006 // authored field names
    /// <summary>Authored: the production collector. None, or a refused URL, means nothing is posted.</summary>
    public string? eventsURL;

    /// <summary>Authored: the collector that debug builds post to.</summary>
    public string? debugEventURL;

    /// <summary>Authored: the game's identifier for the collector; lower-cased at start.</summary>
    public string gameID = "";
#pragma warning restore IDE1006

    private bool _ownsQueue;
    private bool _didPause;
    private bool _subscribedToAds;

    /// <summary>
    /// Where the events wait for the collector: the game hands its queue on disk over before the scene starts.
    /// Without one the sender keeps its own in memory (tests, tools).
    /// </summary>
    public AnalyticsEventQueue? Queue { get; set; }

    /// <summary>Authored: forward the advert events.</summary>
    public bool SendAdsEvents { get; set; } = true;

    /// <summary>Events handed over and not yet delivered, for tests and tools that watch the traffic.</summary>
    public int QueuedEvents => Queue?.Count ?? 0;

    /// <summary>Queues one body for the collector of the current mode; nothing when that collector is not set.</summary>
    public void SendEvent(byte[] body)
    {
        var url = GameConfiguration.DebugMode ? debugEventURL : eventsURL;
        if (string.IsNullOrEmpty(url) || IsDestroyed)
        {
            return;
        }

        Queue?.Enqueue(body);
    }

    protected override void InternalInit()
    {
        gameID = (gameID ?? "").ToLowerInvariant();
        eventsURL = CheckedUrl(eventsURL, "Analytics:EventsUrl");
        debugEventURL = CheckedUrl(debugEventURL, "Analytics:DebugEventsUrl");
        var url = GameConfiguration.DebugMode ? debugEventURL : eventsURL;
        if (string.IsNullOrEmpty(url))
        {
            TesselLog.Log("Analytics has no collector{0}: sessions are counted, no event is posted.", LogLevelType.Log,
                GameConfiguration.DebugMode ? " for debug mode" : "");
        }
        else
        {
            if (Queue == null)
            {
                Queue = AnalyticsEventQueue.InMemory();
                _ownsQueue = true;
            }

            Queue.Start(url);
        }

        AnalyticsManager.Init(gameID);
        if (SendAdsEvents)
        {
            AdsManager.AdShown += AnalyticsManager.SendAdShownEvent;
            AdsManager.AdClicked += AnalyticsManager.SendAdClickedEvent;
            AdsManager.RVShown += AnalyticsManager.SendRVShownEvent;
            AdsManager.RVCompleted += AnalyticsManager.SendRVCompletedEvent;
            _subscribedToAds = true;
        }
    }

    protected override void InternalOnDestroy()
    {
        if (_ownsQueue)
        {
            Queue?.Dispose();
        }

        if (!_subscribedToAds)
        {
            return;
        }

        _subscribedToAds = false;
        AdsManager.AdShown -= AnalyticsManager.SendAdShownEvent;
        AdsManager.AdClicked -= AnalyticsManager.SendAdClickedEvent;
        AdsManager.RVShown -= AnalyticsManager.SendRVShownEvent;
        AdsManager.RVCompleted -= AnalyticsManager.SendRVCompletedEvent;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _didPause = true;
            AnalyticsManager.SendSessionEndEvent(0f);
            return;
        }

        if (!_didPause)
        {
            return;
        }

        // Events of the session that ended stay queued and go on being sent.
        if (AnalyticsManager.CheckIsSessionEnd())
        {
            AnalyticsManager.SendSessionStartEvent();
        }

        _didPause = false;
    }

    protected override void OnApplicationQuit()
    {
        AnalyticsManager.SendSessionEndEvent(0f);
        base.OnApplicationQuit();
    }

    /// <summary>
    /// https, or plain http for a loopback host (a maker's own collector); anything else is refused here, at
    /// start, so that events never travel in clear over a network.
    /// </summary>
    internal static string? CheckedUrl(string? url, string setting)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return null;
        }

        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            return Refuse(setting, url, "it is not an absolute URL");
        }

        // A user name or password in the URL would travel with every event and be written into the log.
        if (uri.UserInfo.Length > 0)
        {
            return Refuse(setting, url, "it carries a user name or password");
        }

        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            return uri.AbsoluteUri;
        }

        return Refuse(setting, url, "the collector must be https, or plain http on this machine (localhost, 127.0.0.1, [::1])");
    }

    private static string? Refuse(string setting, string shown, string reason)
    {
        TesselLog.Log("Analytics refuses {0} = {1}: {2}; no events go there.", LogLevelType.Error, setting, UrlCredentials.Hide(shown), reason);
        return null;
    }
}
