using System.Text;
using Rumbo.Services.Analytics;
using Rumbo.Services.Analytics.Events;

namespace Rumbo.Collector.Tests.Support;

/// <summary>Bodies as the game makes them, and hand-made envelopes for what the game would never send.</summary>
public static class Envelopes
{
    public static byte[] Game(AnalyticsEventBase analyticsEvent, string device, int session, int eventId, Guid? guid = null)
    {
        analyticsEvent.UDID = device;
        analyticsEvent.SessionID = session;
        analyticsEvent.EventID = eventId;
        analyticsEvent.GameID = "rumbo";
        analyticsEvent.IDFA = "";
        return AnalyticsManager.Encode(analyticsEvent, guid ?? Guid.NewGuid())!;
    }

    /// <summary>Base64 of this JSON text, as a client that is not the game might post it.</summary>
    public static byte[] Raw(string json) => Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(json)));

    /// <summary>An envelope with these own properties (JSON members, comma-separated) and this guid text.</summary>
    public static byte[] Crafted(string name, string ownProperties, string guid, string device = "dev", int session = 1, int eventId = 0) =>
        Raw($$"""{"event":{{System.Text.Json.JsonSerializer.Serialize(name)}},"properties":{"SessionNumber":{{session}},"EventID":{{eventId}},"UDID":"{{device}}"{{(ownProperties.Length > 0 ? "," + ownProperties : "")}}},"guid":"{{guid}}"}""");
}
