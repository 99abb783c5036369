namespace Rumbo.Services.Analytics.Events;

/// <summary>An event's properties by key, kept in the order they were added, which is the order on the wire.</summary>
public sealed class AnalyticsData : OrderedDictionary<string, object?>
{
    public AnalyticsData(int capacity)
        : base(capacity)
    {
    }
}
