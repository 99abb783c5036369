namespace Rumbo.Services.Analytics.Events;

/// <summary>
/// An advert shown, clicked or a rewarded video shown: the three differ only in their name and write the
/// advert's type and running number, in that order, after the common values.
/// </summary>
internal abstract class AnalyticsAdEventBase : AnalyticsEventBase
{
#pragma warning disable IDE1006 // the catalogue's field names
    public int adNumber { get; set; }

    public string? adType { get; set; }
#pragma warning restore IDE1006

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
