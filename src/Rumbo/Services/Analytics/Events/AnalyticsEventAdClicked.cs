/*
 * Only the name is set here; AnalyticsAdEventBase appends Ad_Type and Ad_Number.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventAdClicked : AnalyticsAdEventBase
{
    public override string EventName => AnalyticsEventTypes.AdClicked;
}
