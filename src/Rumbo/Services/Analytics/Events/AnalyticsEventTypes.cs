namespace Rumbo.Services.Analytics.Events;

/// <summary>The event names the collector knows. The two session events carry their names without a constant.</summary>
internal static class AnalyticsEventTypes
{
    /// <summary>Also the preference key of the session counter.</summary>
    public const string SessionNumber = "SessionNumber";
    public const string LevelUp = "Level_Up";
    public const string Notification = "Notification_Clicked";
    public const string AdShown = "Ad_Shown";
    public const string AdClicked = "Ad_Clicked";
    public const string RVShown = "RV_Shown";
    public const string PopupOpened = "Popup_Opened";
    public const string PopupClosed = "Popup_Closed";
    public const string InApp = "InApp_Purchase";
    public const string RVCompleted = "RV_Completed";
    public const string PlayerAttribution = "Player_Attribution";
    public const string NewItemUnlocked = "NewItemUnlocked";
    public const string CoinsCollected = "Coins_Collected";
    public const string IngamePurchase = "Ingame_Purchase";
    public const string MergeMade = "Merge_Made";
}
