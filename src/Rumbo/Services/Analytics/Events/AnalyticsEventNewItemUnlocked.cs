/*
 * Names the event only; the record does not say which item.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventNewItemUnlocked : AnalyticsEventBase
{
    public override string EventName => AnalyticsEventTypes.NewItemUnlocked;
}
