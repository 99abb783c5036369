using Newtonsoft.Json;
using Rumbo.Services.Analytics.Events;

namespace Rumbo.Services.Analytics;

/// <summary>What the collector receives for one event, members in this order.</summary>
internal sealed class AnalyticsEnvelope(string eventName, AnalyticsData properties, string guid)
{
    [JsonProperty("event", Order = 0)]
    public string Event { get; } = eventName;

    [JsonProperty("properties", Order = 1)]
    public AnalyticsData Properties { get; } = properties;

    /// <summary>A new random UUID per event, lower case with hyphens, so the collector can drop a repeated delivery.</summary>
    [JsonProperty("guid", Order = 2)]
    public string Guid { get; } = guid;
}
