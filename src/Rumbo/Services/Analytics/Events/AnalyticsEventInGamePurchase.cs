/*
 * Reports a purchase paid in game currencies, appending the item, its prices and TypeID to the
 * common values.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventInGamePurchase : AnalyticsEventBase
{
    public string? ItemType { get; set; }

    /// <summary>The price in each currency paid, written as an object of numbers.</summary>
    public Dictionary<string, float>? ItemPrice { get; set; }

    public string? TypeID { get; set; }

    public override string EventName => AnalyticsEventTypes.IngamePurchase;

    public override AnalyticsData Data
    {
        get
        {
            var data = base.Data;
            data.Add("ItemType", ItemType);
            // The dictionary itself is stored, not a copy, so later changes to it show in data
            // already read.
            data.Add("ItemPrice", ItemPrice);
            data.Add("TypeID", TypeID);
            return data;
        }
    }
}
