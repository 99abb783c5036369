namespace Rumbo.Services.Analytics.Events;

public sealed class AnalyticsEventMergeMade : AnalyticsEventBase
{
    public override string EventName => AnalyticsEventTypes.MergeMade;
}
