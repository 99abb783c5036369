namespace Rumbo.Services.Analytics.Events;

public sealed class AnalyticsEventNewItemUnlocked : AnalyticsEventBase
{
    public override string EventName => AnalyticsEventTypes.NewItemUnlocked;
}
