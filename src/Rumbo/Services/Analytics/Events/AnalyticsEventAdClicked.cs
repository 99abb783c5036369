namespace Rumbo.Services.Analytics.Events;

public sealed class AnalyticsEventAdClicked : AnalyticsAdEventBase
{
    public override string EventName => AnalyticsEventTypes.AdClicked;
}
