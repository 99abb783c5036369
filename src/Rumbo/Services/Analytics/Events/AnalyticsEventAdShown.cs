/*
 * Differs from the other AnalyticsAdEventBase events by name alone; the keys are inherited.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventAdShown : AnalyticsAdEventBase
{
    public override string EventName => AnalyticsEventTypes.AdShown;
}
