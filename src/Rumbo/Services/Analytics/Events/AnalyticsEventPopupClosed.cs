/*
 * Reports a closed popup, appending its number, action, sale and trigger to the common values.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventPopupClosed : AnalyticsEventBase
{
#pragma warning disable IDE1006 // the catalogue's field names
    public int popupNumber { get; set; }
#pragma warning restore IDE1006

    /// <summary>Nothing in the game closes a popup with an action yet, so it stays unset.</summary>
    public string? PopupActionTaken { get; set; }

    public string? CurrentSale { get; set; }

    public string? TriggeredBy { get; set; }

    public override string EventName => AnalyticsEventTypes.PopupClosed;

    public override AnalyticsData Data
    {
        get
        {
            var data = base.Data;
            data.Add("popupNumber", popupNumber);
            // Added even when null, so the key keeps its place between popupNumber and
            // CurrentSale. A second Add of the same key would throw.
            data.Add("PopupActionTaken", PopupActionTaken);
            data.Add("CurrentSale", CurrentSale);
            data.Add("TriggeredBy", TriggeredBy);
            return data;
        }
    }
}
