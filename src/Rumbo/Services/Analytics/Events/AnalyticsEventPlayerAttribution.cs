/*
 * Carries the attribution answer to the collector as one more key after the common values.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventPlayerAttribution : AnalyticsEventBase
{
    /// <summary>The attribution answer as received, a JSON text.</summary>
    public string? RawData { get; set; }

    public override string EventName => AnalyticsEventTypes.PlayerAttribution;

    public override AnalyticsData Data
    {
        get
        {
            var data = base.Data;
            // The text is added as a single string; nothing here parses or checks it.
            data.Add("Raw_Data", RawData);
            return data;
        }
    }
}
