namespace Rumbo.Services.Analytics.Events;

public sealed class AnalyticsEventRVShown : AnalyticsAdEventBase
{
    public override string EventName => AnalyticsEventTypes.RVShown;
}
