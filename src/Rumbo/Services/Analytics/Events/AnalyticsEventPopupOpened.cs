/*
 * Reports an opened popup with the keys of AnalyticsEventPopupClosed plus IsPushed, which stands
 * before TriggeredBy rather than at the end.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventPopupOpened : AnalyticsEventBase
{
#pragma warning disable IDE1006 // the catalogue's field names
    public int popupNumber { get; set; }
#pragma warning restore IDE1006

    /// <summary>
    /// Goes out as "Opened" unless the creator sets another text, whereas the closed event starts
    /// with null.
    /// </summary>
    public string PopupActionTaken { get; set; } = "Opened";

    public string? CurrentSale { get; set; }

    public bool IsPushed { get; set; }

    public string? TriggeredBy { get; set; }

    public override string EventName => AnalyticsEventTypes.PopupOpened;

    public override AnalyticsData Data
    {
        get
        {
            var data = base.Data;
            data.Add("popupNumber", popupNumber);
            data.Add("PopupActionTaken", PopupActionTaken);
            data.Add("CurrentSale", CurrentSale);
            data.Add("IsPushed", IsPushed);
            data.Add("TriggeredBy", TriggeredBy);
            return data;
        }
    }
}
