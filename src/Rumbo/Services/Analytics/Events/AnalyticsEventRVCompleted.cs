namespace Rumbo.Services.Analytics.Events;

/// <summary>A reward earned. Unlike the other advert events it writes "AdType" and "AdNumber", without underscores.</summary>
internal sealed class AnalyticsEventRVCompleted : AnalyticsEventBase
{
#pragma warning disable IDE1006 // the catalogue's field names
    public int adNumber { get; set; }

    public string? adType { get; set; }
#pragma warning restore IDE1006

    public string? TriggeredBy { get; set; }

    public override string EventName => AnalyticsEventTypes.RVCompleted;

    public override AnalyticsData Data
    {
        get
        {
            var data = base.Data;
            data.Add("AdType", adType);
            data.Add("AdNumber", adNumber);
            data.Add("TriggeredBy", TriggeredBy);
            return data;
        }
    }
}
