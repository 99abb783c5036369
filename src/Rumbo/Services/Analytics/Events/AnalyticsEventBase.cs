namespace Rumbo.Services.Analytics.Events;

/// <summary>
/// One analytics record: a name and an ordered set of properties. The common values are filled by
/// <see cref="AnalyticsManager.SendEvent"/>; each event adds its own keys after them, in a fixed order that the
/// collector's readers rely on.
/// </summary>
public abstract class AnalyticsEventBase
{
    public string? GameID { get; set; }

    public int EventID { get; set; }

    public int PlayerLevel { get; set; }

    /// <summary>The session number, written as "SessionNumber".</summary>
    public int SessionID { get; set; }

    public string? OS { get; set; }

#pragma warning disable IDE1006 // the collector's established names
    public string? ApplicationPlatrofm { get; set; }

    public string? Version { get; set; }

    public string? UDID { get; set; }

    /// <summary>The advertising identifier; the empty string when it cannot be read, never null once filled.</summary>
    public string? IDFA { get; set; }

    /// <summary>The attribution id; null when there is no attribution.</summary>
    public string? AppsflyerID { get; set; }

    public int Max_Robot_Level { get; set; }
#pragma warning restore IDE1006

    public string? IP { get; set; }

    public int GemsBalance { get; set; }

    public float CoinsBalance { get; set; }

    /// <summary>The event's name, written as "event" in the envelope.</summary>
    public abstract string EventName { get; }

    /// <summary>The fourteen common keys in their fixed order, then the event's own.</summary>
    public virtual AnalyticsData Data
    {
        get
        {
            var data = new AnalyticsData(14)
            {
                { "GameID", GameID },
                { "EventID", EventID },
                { "PlayerLevel", PlayerLevel },
                { AnalyticsEventTypes.SessionNumber, SessionID },
                { "OperatingSystem", OS },
                { "ApplicationPlatform", ApplicationPlatrofm },
                { "Version", Version },
                { "UDID", UDID },
                { "IDFA", IDFA },
                { "AppsflyerID", AppsflyerID },
                { "Max_Robot_Level", Max_Robot_Level },
                { "IP", IP },
                { "GemsBalance", GemsBalance },
                { "CoinsBalance", CoinsBalance },
            };
            return data;
        }
    }
}
