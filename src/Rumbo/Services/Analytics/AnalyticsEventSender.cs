using System.Collections;
using Rumbo.Ads;
using Rumbo.Engine.Tasks;
using Rumbo.Services.Configuration;
using Rumbo.Services.Configuration.Settings;
using Rumbo.TesselTools;
using Rumbo.TesselTools.Logs;

namespace Rumbo.Services.Analytics;

/// <summary>
/// Posts each analytics body to the collector with a time-out on game time and a bounded number of new
/// attempts, ends and starts sessions on pause, resume and quit, and forwards the advert events to the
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

    /// <summary>Authored: seconds of game time that one attempt may take.</summary>
    public float _timeout = 30f;

    /// <summary>Authored: new attempts allowed after time-outs (errors are never tried again).</summary>
    public int _maxRetryAmount = 10;
#pragma warning restore IDE1006

    private readonly List<FrameTask> _sends = new();
    private bool _didPause;
    private bool _subscribedToAds;

    /// <summary>Authored: forward the advert events.</summary>
    public bool SendAdsEvents { get; set; } = true;

    /// <summary>Send tasks running now, for tests and tools that watch the traffic.</summary>
    public int PendingSends
    {
        get
        {
            _sends.RemoveAll(static task => task.IsDone);
            return _sends.Count;
        }
    }

    /// <summary>Posts one body to the collector of the current mode; nothing when that collector is not set.</summary>
    public void SendEvent(byte[] body)
    {
        var url = GameConfiguration.DebugMode ? debugEventURL : eventsURL;
        if (string.IsNullOrEmpty(url) || IsDestroyed)
        {
            return;
        }

        _sends.RemoveAll(static task => task.IsDone);
        var task = StartTask(SendTask(url, body, 0));
        if (task.IsRunning)
        {
            _sends.Add(task);
        }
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

        // Sends still waiting belong to the session that ended; they are neither waited for nor tried again.
        StopAllTasks();
        _sends.Clear();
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

    private IEnumerator SendTask(string url, byte[] body, int attempt)
    {
        var request = WebPostRequest.Post(url, body, CONTENT_TYPE);
        yield return WWWUtil.WaitForWww(request, _timeout);
        if (!request.IsDone)
        {
            // Timed out: dropped quietly after the last allowed attempt, otherwise asked again from scratch.
            request.Dispose();
            if (attempt < _maxRetryAmount)
            {
                yield return SendTask(url, body, attempt + 1);
            }

            yield break;
        }

        if (!string.IsNullOrEmpty(request.Error))
        {
            TesselLog.Log("Failed to send event to {0} with error {1}", LogLevelType.Error, url, request.Error);
        }

        request.Dispose();
    }
}
