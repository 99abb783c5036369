/*
 * Reports collected coins by appending two keys, CoinsCollected and then Closed, to the common set
 * that the base class builds.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventCoinsCollected : AnalyticsEventBase
{
    public float CoinsCollected { get; set; }

    public string? Closed { get; set; }

    public override string EventName => AnalyticsEventTypes.CoinsCollected;

    public override AnalyticsData Data
    {
        get
        {
            // The base getter builds a new set on each read, so adding here never repeats a key.
            var data = base.Data;
            data.Add("CoinsCollected", CoinsCollected);
            data.Add("Closed", Closed);
            return data;
        }
    }
}
