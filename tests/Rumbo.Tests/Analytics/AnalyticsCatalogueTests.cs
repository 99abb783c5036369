/*
 * Pins down the wire format of the analytics events: their names, the order of their keys, the
 * JSON types of their values and the encoding of the body. The Json and Decode helpers undo what
 * AnalyticsManager.Encode does, so the tests see the text that would be sent. Most checks compare
 * raw JSON text, because a parsed value would hide the difference between 0 and 0.0.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Rumbo.Services.Analytics;
using Rumbo.Services.Analytics.Events;

namespace Rumbo.Tests.Analytics;

/// <summary>The records' names, their keys in wire order, and how values are written.</summary>
public sealed class AnalyticsCatalogueTests
{
    /// <summary>
    /// These keys come first in each event listed below, in this order; moving, renaming or adding
    /// one changes them all.
    /// </summary>
    private static readonly string[] COMMON =
    [
        "GameID", "EventID", "PlayerLevel", "SessionNumber", "OperatingSystem", "ApplicationPlatform", "Version",
        "UDID", "IDFA", "AppsflyerID", "Max_Robot_Level", "IP", "GemsBalance", "CoinsBalance",
    ];

    /// <summary>
    /// Each row holds an event, its wire name and the keys it adds after the common ones. Names are
    /// not unique: two events share "Notification_Clicked" with different keys. Spelling differs as
    /// well, "Ad_Type" in one event and "AdType" in another, and must match exactly.
    /// </summary>
    public static TheoryData<AnalyticsEventBase, string, string[]> Events => new()
    {
        { new AnalyticsEventStartSession(), "Session_Start", [] },
        { new AnalyticsEventEndSession(), "Session_End", ["SessionLength"] },
        { new AnalyticsEventLevelUp(), "Level_Up", ["Level"] },
        { new AnalyticsEventAdShown(), "Ad_Shown", ["Ad_Type", "Ad_Number"] },
        { new AnalyticsEventAdClicked(), "Ad_Clicked", ["Ad_Type", "Ad_Number"] },
        { new AnalyticsEventRVShown(), "RV_Shown", ["Ad_Type", "Ad_Number"] },
        { new AnalyticsEventRVCompleted(), "RV_Completed", ["AdType", "AdNumber", "TriggeredBy"] },
        { new AnalyticsEventPopupOpened(), "Popup_Opened", ["popupNumber", "PopupActionTaken", "CurrentSale", "IsPushed", "TriggeredBy"] },
        { new AnalyticsEventPopupClosed(), "Popup_Closed", ["popupNumber", "PopupActionTaken", "CurrentSale", "TriggeredBy"] },
        { new AnalyticsEventNotificationReturn(), "Notification_Clicked", ["Type", "DaysSinceLastLogin", "Message"] },
        { new AnalyticsEventNotificationLanding(), "Notification_Clicked", ["Notification_ID", "Text"] },
        { new AnalyticsEventPlayerAttribution(), "Player_Attribution", ["Raw_Data"] },
        { new AnalyticsEventCoinsCollected(), "Coins_Collected", ["CoinsCollected", "Closed"] },
        { new AnalyticsEventInGamePurchase(), "Ingame_Purchase", ["ItemType", "ItemPrice", "TypeID"] },
        {
            new AnalyticsEventInAppPurchase(), "InApp_Purchase",
            ["ActionType", "ErrorMessage", "ItemType", "ItemPrice", "TriggeredBy", "CurrentSale", "PriceCurrency", "TransactionId", "UserToken"]
        },
        { new AnalyticsEventNewItemUnlocked(), "NewItemUnlocked", [] },
        { new AnalyticsEventMergeMade(), "Merge_Made", [] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_event_writes_the_common_keys_then_its_own_in_order(AnalyticsEventBase analyticsEvent, string name, string[] own)
    {
        Assert.Equal(name, analyticsEvent.EventName);
        // The order is checked twice, here in the event's own data and below in the encoded JSON,
        // so a mismatch shows whether the event or the encoding caused it.
        Assert.Equal(COMMON.Concat(own), analyticsEvent.Data.Keys);

        var envelope = Decode(analyticsEvent);
        Assert.Equal(["event", "properties", "guid"], envelope.Properties().Select(p => p.Name));
        Assert.Equal(name, (string)envelope["event"]!);
        Assert.Equal(COMMON.Concat(own), ((JObject)envelope["properties"]!).Properties().Select(p => p.Name));
    }

    [Fact]
    public void Unset_texts_are_null_zero_floats_carry_a_decimal_point_and_zero_integers_do_not()
    {
        // Only TriggeredBy is set, so the other values show what an event writes by default.
        var json = Json(new AnalyticsEventPopupOpened { TriggeredBy = "Offline earnings" });

        Assert.Contains("\"GameID\":null", json);
        Assert.Contains("\"AppsflyerID\":null", json);
        // The comma belongs to the check: without it "0.0" would match as well, and an integer
        // turned into a float would go unnoticed.
        Assert.Contains("\"GemsBalance\":0,", json);
        Assert.Contains("\"CoinsBalance\":0.0,", json);
        Assert.Contains("\"EventID\":0,", json);
        Assert.Contains("\"PopupActionTaken\":\"Opened\",\"CurrentSale\":null,\"IsPushed\":false,\"TriggeredBy\":\"Offline earnings\"", json);
    }

    [Fact]
    public void Fixed_texts_maps_and_prices_keep_their_json_types()
    {
        // The property DaysAfterPlaying goes out under the key DaysSinceLastLogin, and Type is
        // filled without being set.
        Assert.Contains("\"Type\":\"LocalNotification\",\"DaysSinceLastLogin\":2,\"Message\":\"hi\"",
            Json(new AnalyticsEventNotificationReturn { DaysAfterPlaying = 2, Message = "hi" }));
        // The whole float 3 must be written as 3.0, and the map must become a nested object rather
        // than a text.
        Assert.Contains("\"ItemPrice\":{\"coins\":12.5,\"gems\":3.0}",
            Json(new AnalyticsEventInGamePurchase { ItemPrice = new() { { "coins", 12.5f }, { "gems", 3f } } }));
        Assert.Contains("\"ItemPrice\":4.99,",
            Json(new AnalyticsEventInAppPurchase { ItemPrice = 4.99m, ActionType = AnalyticsEventInAppPurchase.AnalyticsPurchaseActionType.Approved }));
        Assert.Equal(("Open", "Approved", "Failed"), (AnalyticsEventInAppPurchase.AnalyticsPurchaseActionType.Open,
            AnalyticsEventInAppPurchase.AnalyticsPurchaseActionType.Approved, AnalyticsEventInAppPurchase.AnalyticsPurchaseActionType.Failed));
    }

    [Fact]
    public void The_body_is_padded_standard_base64_of_compact_utf8_with_a_fresh_lowercase_guid()
    {
        // Given in capitals on purpose, so the lowercase ending expected below proves that the
        // encoder chooses the case.
        var guid = Guid.Parse("0F8FAD5B-D9CB-469F-A165-70867728950E");
        var body = AnalyticsManager.Encode(new AnalyticsEventNotificationReturn { Message = "🎈 Come back" }, guid)!;

        var base64 = Encoding.ASCII.GetString(body);
        // Base64 without its padding could have a length that is not a multiple of 4.
        Assert.Equal(0, base64.Length % 4);
        // Allows + and / but not the - and _ of the URL variant.
        Assert.Matches("^[A-Za-z0-9+/]+=*$", base64);
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(base64));
        Assert.DoesNotContain("\n", json);
        // Indented JSON puts a space after each colon. The message contains no such pair itself,
        // so a match could come only from the formatting.
        Assert.DoesNotContain(": ", json);
        Assert.Contains("\"Message\":\"🎈 Come back\"", json);
        Assert.EndsWith(",\"guid\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"}", json);
    }

    /// <summary>
    /// Reverses the encoding step by step: body bytes to base64 text, then to UTF-8 bytes, then to
    /// JSON. The guid is random, so callers must not compare it.
    /// </summary>
    private static string Json(AnalyticsEventBase analyticsEvent) =>
        Encoding.UTF8.GetString(Convert.FromBase64String(Encoding.ASCII.GetString(AnalyticsManager.Encode(analyticsEvent, Guid.NewGuid())!)));

    /// <summary>
    /// Parsing throws on malformed JSON, and JObject keeps the order of the keys, which the order
    /// checks rely on.
    /// </summary>
    private static JObject Decode(AnalyticsEventBase analyticsEvent) => JObject.Parse(Json(analyticsEvent));
}
