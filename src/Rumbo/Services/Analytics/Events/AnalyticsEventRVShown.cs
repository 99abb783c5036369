/*
 * Takes its advert keys from the base, spelled with underscores unlike AnalyticsEventRVCompleted.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventRVShown : AnalyticsAdEventBase
{
    public override string EventName => AnalyticsEventTypes.RVShown;
}
