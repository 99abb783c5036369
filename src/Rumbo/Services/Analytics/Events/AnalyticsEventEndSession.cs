namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventEndSession : AnalyticsEventBase
{
    /// <summary>Whole seconds of real time since the session's start.</summary>
    public int SessionLength { get; set; }

    public override string EventName => "Session_End";

    public override AnalyticsData Data
    {
        get
        {
            var data = base.Data;
            data.Add("SessionLength", SessionLength);
            return data;
        }
    }
}
