/*
 * Reports a step of an in-app purchase, with ActionType telling which step it is. Reading Data
 * takes a fresh common set from the base class and appends nine keys to it, so values must be set
 * before that read. Unset texts still appear, as keys with null values.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventInAppPurchase : AnalyticsEventBase
{
#pragma warning disable IDE1006 // the catalogue's field names
    /// <summary>Kept with the record but not written: the collector never asked for it.</summary>
    public int adNumber { get; set; }
#pragma warning restore IDE1006

    public string? ActionType { get; set; }

    public string? ErrorMessage { get; set; }

    public string? ItemType { get; set; }

    /// <summary>
    /// Decimal keeps a price such as 4.99 exact, where a float would round it.
    /// </summary>
    public decimal ItemPrice { get; set; }

    public string? PriceCurrency { get; set; }

    public string? TriggeredBy { get; set; }

    public string? CurrentSale { get; set; }

    public string? TransactionId { get; set; }

    public string? UserToken { get; set; }

    public override string EventName => AnalyticsEventTypes.InApp;

    public override AnalyticsData Data
    {
        get
        {
            var data = base.Data;
            data.Add("ActionType", ActionType);
            data.Add("ErrorMessage", ErrorMessage);
            data.Add("ItemType", ItemType);
            data.Add("ItemPrice", ItemPrice);
            // The order of these calls is the wire order, not that of the properties:
            // PriceCurrency follows CurrentSale, not ItemPrice.
            data.Add("TriggeredBy", TriggeredBy);
            data.Add("CurrentSale", CurrentSale);
            data.Add("PriceCurrency", PriceCurrency);
            data.Add("TransactionId", TransactionId);
            data.Add("UserToken", UserToken);
            return data;
        }
    }

    /// <summary>The values of "ActionType".</summary>
    public static class AnalyticsPurchaseActionType
    {
        public const string Open = "Open";
        public const string Approved = "Approved";
        public const string Failed = "Failed";
    }
}
