/*
 * Sends the common values alone; SessionLength belongs to the end event.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventStartSession : AnalyticsEventBase
{
    public override string EventName => "Session_Start";
}
