namespace Rumbo.Services.Analytics.Events;

public sealed class AnalyticsEventAdShown : AnalyticsAdEventBase
{
    public override string EventName => AnalyticsEventTypes.AdShown;
}
