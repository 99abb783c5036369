namespace Rumbo.Services.Analytics.Events;

public sealed class AnalyticsEventStartSession : AnalyticsEventBase
{
    public override string EventName => "Session_Start";
}
