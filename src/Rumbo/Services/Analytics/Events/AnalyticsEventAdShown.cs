namespace Rumbo.Services.Analytics.Events;

public sealed class AnalyticsEventAdShown : AnalyticsEventBase
{
#pragma warning disable IDE1006 // the catalogue's field names
    public int adNumber { get; set; }

    public string? adType { get; set; }
#pragma warning restore IDE1006

    public override string EventName => AnalyticsEventTypes.AdShown;

    public override AnalyticsData Data
    {
        get
        {
            var data = base.Data;
            data.Add("Ad_Type", adType);
            data.Add("Ad_Number", adNumber);
            return data;
        }
    }
}
