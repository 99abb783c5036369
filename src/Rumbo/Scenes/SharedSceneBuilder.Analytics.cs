using Rumbo.Ads.Attribution;
using Rumbo.Engine;
using Rumbo.Engine.Scenes;
using Rumbo.Services.Analytics;
using Rumbo.Services.Configuration;

namespace Rumbo.Scenes;

internal static partial class SharedSceneBuilder
{
    public const string ANALYTICS_NODE = "AnalyticsEventSender";
    public const string ATTRIBUTION_NODE = "AppsflyerExecuter";

    // The executer wakes first and only makes its provider, so the id is there for the very first event; the
    // sender's start then posts "Session_Start" as event 0, and the attribution answer, asked for on the
    // executer's first frame, follows as "Player_Attribution". Both stay in this scene, which lives for the
    // whole run, so a stage change never starts a new session.
    static partial void BuildAnalytics(Scene scene, RumboSettings settings)
    {
        var attribution = settings.Services.Attribution;
        var executer = new Node(ATTRIBUTION_NODE).AddComponent<AppsflyerExecuter>();
        executer.Disabled = attribution.Mode == AttributionMode.Disabled;
        executer.Mock = attribution.Mode == AttributionMode.Mock;
        executer.AppsflyerDeveloperKey = attribution.DevKey;
        executer.BundleId = attribution.AppId;
        executer.Debug = settings.Debug;

        var analytics = settings.Services.Analytics;
        var sender = new Node(ANALYTICS_NODE).AddComponent<AnalyticsEventSender>();
        sender.eventsURL = analytics.EventsUrl;
        sender.debugEventURL = analytics.DebugEventsUrl;
        sender.gameID = analytics.GameId;
        sender.Queue = settings.AnalyticsQueue;
    }
}
