using Newtonsoft.Json.Linq;
using Rumbo.Services.Analytics;
using Rumbo.Services.Notifications;

namespace Rumbo.Tests.Analytics;

/// <summary>Sessions and counters as the collector sees them, over pauses of different lengths.</summary>
public sealed class AnalyticsSessionTests : AnalyticsScope
{
    private readonly LoopbackHttpServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_fresh_install_starts_with_session_one_event_zero_and_stores_the_session()
    {
        StartSender(_server.Url);

        var first = Received(1)[0];
        Assert.Equal("Session_Start", (string)first["event"]!);
        var properties = Properties(first);
        Assert.Equal((1, 0, 0), ((int)properties["SessionNumber"]!, (int)properties["EventID"]!, (int)properties["PlayerLevel"]!));
        Assert.Equal("", (string)properties["IDFA"]!);
        Assert.Equal(JTokenType.Null, properties["AppsflyerID"]!.Type);
        Assert.Equal(1, Host.Preferences.GetInt("SessionNumber"));

        // The empty identifier is said as such, not as a line that stops after its label.
        Assert.Single(Logs.Select(l => l.Message), l => l.EndsWith(" MY IDFA (none: this device gives no advertising identifier)", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs, l => l.Message.EndsWith("MY IDFA ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_one_minute_pause_continues_the_session_and_its_end_counts_the_pause()
    {
        StartSender(_server.Url);
        RunGameSeconds(10);
        Host.Pause(true);
        Away(60);
        Host.Pause(false);
        RunGameSeconds(5);
        Host.Pause(true);

        var events = Received(3);
        Assert.Equal(["Session_Start", "Session_End", "Session_End"], events.Select(e => (string)e["event"]!));
        Assert.Equal([0, 1, 2], events.Select(e => (int)Properties(e)["EventID"]!));
        Assert.All(events, e => Assert.Equal(1, (int)Properties(e)["SessionNumber"]!));
        Assert.Equal([10, 75], events.Skip(1).Select(e => (int)Properties(e)["SessionLength"]!));
    }

    [Fact]
    public void A_pause_of_over_two_minutes_starts_a_new_session_with_its_counters_reset_but_not_the_popups()
    {
        StartSender(_server.Url);
        AnalyticsManager.SendAdShownEvent();
        AnalyticsManager.SendRVShownEvent();
        AnalyticsManager.SendPopupClosedEvent();
        Host.Pause(true);
        Away(130);
        Host.Pause(false);
        AnalyticsManager.SendAdShownEvent();
        AnalyticsManager.SendRVShownEvent();
        AnalyticsManager.SendPopupOpenedEvent("Offline earnings", false);

        var events = Received(9);
        var names = events.Select(e => ((int)Properties(e)["SessionNumber"]!, (int)Properties(e)["EventID"]!, (string)e["event"]!));
        Assert.Equal([
            (1, 0, "Session_Start"), (1, 1, "Ad_Shown"), (1, 2, "RV_Shown"), (1, 3, "Popup_Closed"), (1, 4, "Session_End"),
            (2, 0, "Session_Start"), (2, 1, "Ad_Shown"), (2, 2, "RV_Shown"), (2, 3, "Popup_Opened"),
        ], names);
        Assert.Equal(1, (int)Properties(events[6])["Ad_Number"]!);
        Assert.Equal(1, (int)Properties(events[7])["Ad_Number"]!);
        Assert.Equal(1, (int)Properties(events[8])["popupNumber"]!);
        Assert.Equal(2, Host.Preferences.GetInt("SessionNumber"));
    }

    [Fact]
    public void A_completed_video_reports_no_trigger_before_any_then_the_empty_text_once_used()
    {
        StartSender(_server.Url);
        RaiseAdvertEvent("RVShown");
        RaiseAdvertEvent("RVCompleted");
        RaiseAdvertEvent("RVCompleted");
        AnalyticsManager.SetLastRVTrigger("Collect popup");
        RaiseAdvertEvent("RVShown");
        RaiseAdvertEvent("RVCompleted");

        var completed = Received(6).Where(e => (string)e["event"]! == "RV_Completed").Select(Properties).ToArray();
        Assert.Equal(JTokenType.Null, completed[0]["TriggeredBy"]!.Type);
        Assert.Equal("", (string)completed[1]["TriggeredBy"]!);
        Assert.Equal("Collect popup", (string)completed[2]["TriggeredBy"]!);
        Assert.Equal([1, 1, 2], completed.Select(p => (int)p["AdNumber"]!));
        Assert.All(completed, p => Assert.Equal("rewarded_video", (string)p["AdType"]!));
    }

    [Fact]
    public void The_advert_events_count_interstitials_and_videos_and_a_click_counts_nothing()
    {
        StartSender(_server.Url);
        AnalyticsManager.SendLevelUpEvent(4);
        RaiseAdvertEvent("AdShown");
        RaiseAdvertEvent("AdClicked");
        RaiseAdvertEvent("AdShown");
        RaiseAdvertEvent("RVShown");

        var adverts = Received(6).Skip(2).Select(e => ((string)e["event"]!, (string)Properties(e)["Ad_Type"]!, (int)Properties(e)["Ad_Number"]!, (int)Properties(e)["PlayerLevel"]!));
        Assert.Equal([
            ("Ad_Shown", "interstitial", 1, 4), ("Ad_Clicked", "interstitial", 1, 4), ("Ad_Shown", "interstitial", 2, 4),
            ("RV_Shown", "rewarded_video", 1, 4),
        ], adverts);
    }

    [Fact]
    public void The_game_is_reported_opened_from_a_return_notification()
    {
        var phone = new ClickingPackage();
        NotificationManager.Package = phone;
        StartSender(_server.Url);

        phone.Click(new ReceivedNotification(2, "Come back!"));

        var clicked = Properties(Received(2)[1]);
        Assert.Equal(("LocalNotification", 2, "Come back!"), ((string)clicked["Type"]!, (int)clicked["DaysSinceLastLogin"]!, (string)clicked["Message"]!));
    }

    /// <summary>A notifications package that only reports a click when told.</summary>
    private sealed class ClickingPackage : ILocalNotifications
    {
        public bool IsAndroid => true;

        public event Action<ReceivedNotification>? NotificationClicked;

        public void Click(ReceivedNotification notification) => NotificationClicked?.Invoke(notification);

        public void Initialize(bool willHandleReceivedNotifications, int startId, bool incrementalId)
        {
        }

        public void CancelAllNotifications()
        {
        }

        public void ScheduleNotification(DateTime triggerDateTime, string title, string text, int id, IReadOnlyDictionary<string, string> userData,
            string? notificationProfile, int badgeNumber, IReadOnlyList<string>? buttons)
        {
        }
    }

    /// <summary>Waits for that many events and answers them in session and event order, whatever their arrival.</summary>
    private JObject[] Received(int count)
    {
        Assert.True(PumpUntil(() => _server.Requests.Count >= count), $"only {_server.Requests.Count} of {count} events arrived");
        PumpUntil(() => false, 0.1);
        Assert.Equal(count, _server.Requests.Count);
        return _server.Envelopes
            .OrderBy(e => (int)Properties(e)["SessionNumber"]!)
            .ThenBy(e => (int)Properties(e)["EventID"]!)
            .ToArray();
    }
}
