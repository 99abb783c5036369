/*
 * Has no keys of its own, so its record is the common set.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventMergeMade : AnalyticsEventBase
{
    public override string EventName => AnalyticsEventTypes.MergeMade;
}
