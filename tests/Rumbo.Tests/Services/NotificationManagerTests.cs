/*
 * Drives NotificationManager with a fake phone package and a clock the test controls, so scheduled
 * times can be compared exactly. The constructor puts both into the manager's static members;
 * Host.Pause then makes the manager schedule, and PhonePackage records what reaches it. Clicks
 * travel the other way, from the package's event through the manager to the OpenedViaNotification
 * listeners. The fake keeps plain lists and does not merge equal ids, so a missing cancellation
 * shows up as extra entries.
 */
using Rumbo.Services.Notifications;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Services;

/// <summary>
/// The local notifications driven through the package seam as a phone would drive them: pauses schedule, a start
/// cancels, a clicked notification is reported.
/// </summary>
public sealed class NotificationManagerTests : HostScope
{
    private static readonly DateTime NINE_PM = new(2026, 3, 10, 21, 0, 0, DateTimeKind.Local);

    private readonly PhonePackage _phone = new();
    private DateTime _now = NINE_PM;

    public NotificationManagerTests()
    {
        NotificationManager.Package = _phone;
        // The lambda reads the field at each call, so a test moves the manager's clock simply by
        // assigning _now.
        NotificationManager.Now = () => _now;
        NotificationManager.ProductName = "Rumbo";
    }

    /// <summary>
    /// The ids equal the number of days ahead: from 10 March at 21:00 they fall on 11, 12 and 17
    /// March at the same hour. Only the first text depends on the earnings, here the "1.5 M" passed
    /// in before the pause.
    /// </summary>
    [Fact]
    public void A_pause_at_nine_pm_schedules_ids_1_2_and_7_with_their_texts_for_nine_pm_of_their_days()
    {
        NotificationManager.Initialize();
        NotificationManager.SetOfflineEarningsNotification("1.5 M");

        Host.Pause(true);

        Assert.Collection(_phone.Scheduled,
            n => Assert.Equal((1, NINE_PM.AddDays(1), "\U0001F388 You\u2019ve crushed 1.5 M coins! Collect them now! \U0001F388"), (n.Id, n.When, n.Text)),
            n => Assert.Equal((2, NINE_PM.AddDays(2), NotificationManager.TWO_DAYS_TEXT), (n.Id, n.When, n.Text)),
            n => Assert.Equal((7, NINE_PM.AddDays(7), "\U0001F388 Vroom vroom! Show off your crushing skills \U0001F388"), (n.Id, n.When, n.Text)));
        Assert.All(_phone.Scheduled, n =>
        {
            Assert.Equal("Rumbo", n.Title);
            Assert.Equal(21, n.When.Hour);
            Assert.Equal(new Dictionary<string, string> { ["notification_group_summary"] = "Kiln" }, n.UserData);
            Assert.Equal(-1, n.Badge);
        });
    }

    [Fact]
    public void Start_up_initialises_the_package_and_cancels_what_an_earlier_run_left()
    {
        // Put straight into the fake's list, past the manager, to stand for a notification
        // scheduled by an earlier run.
        _phone.Scheduled.Add(new Scheduled(1, NINE_PM, "t", "left from the last run", new Dictionary<string, string>(), -1));

        // Called twice on purpose: the package must record a single initialisation, so the second
        // call may not initialise it again.
        NotificationManager.Initialize();
        NotificationManager.Initialize();

        Assert.Equal([(true, 0, false)], _phone.Initialized);
        Assert.Empty(_phone.Scheduled);
    }

    [Fact]
    public void Two_pauses_in_a_row_leave_three_notifications_the_second_set_and_a_resume_cancels_nothing()
    {
        NotificationManager.Initialize();
        Host.Pause(true);
        Host.Pause(false);
        // Moves the clock to 23:00, so the hour of each entry tells which pause scheduled it.
        // Three entries at 23 mean that the set from 21:00 was cancelled before the new one was
        // added, and that the resume afterwards left it alone.
        _now = NINE_PM.AddHours(2);
        Host.Pause(true);
        Host.Pause(false);

        Assert.Equal([1, 2, 7], _phone.Scheduled.Select(n => n.Id));
        Assert.All(_phone.Scheduled, n => Assert.Equal(23, n.When.Hour));
        // No earnings were set in this test, so once "You’ve" is taken out nothing but two spaces
        // may remain between the two balloons.
        Assert.Equal("\U0001F388  \U0001F388", _phone.Scheduled[0].Text.Replace("You\u2019ve", "", StringComparison.Ordinal));
    }

    [Fact]
    public void A_notification_in_the_past_is_refused_with_a_warning_and_a_picture_is_passed_on_android_only()
    {
        // One minute before the test's clock, 20:59 against 21:00. It must be dropped with a
        // warning, without an exception and without reaching the package.
        NotificationManager.ScheduleNotification(new NotificationData(NINE_PM.AddMinutes(-1), "t", "late", 3));
        Assert.Empty(_phone.Scheduled);
        Assert.Contains(Warnings, w => w.EndsWith("] Attempted to register notification at the past!", StringComparison.Ordinal));

        // A TimeSpan counts from the manager's clock, so one hour gives 22:00, as the last
        // assertion confirms. The platform flag is switched between the two calls, so the
        // picture's address goes into the user data of id 4 and stays out of id 5.
        NotificationManager.ScheduleNotification(new NotificationData(TimeSpan.FromHours(1), "t", "with a picture", 4) { ImageUrl = "https://example.org/p.png" });
        _phone.IsAndroid = false;
        NotificationManager.ScheduleNotification(new NotificationData(TimeSpan.FromHours(1), "t", "on iOS", 5) { ImageUrl = "https://example.org/p.png" });

        Assert.Equal("https://example.org/p.png", _phone.Scheduled.Single(n => n.Id == 4).UserData["image_url"]);
        Assert.False(_phone.Scheduled.Single(n => n.Id == 5).UserData.ContainsKey("image_url"));
        Assert.Equal(NINE_PM.AddHours(1), _phone.Scheduled[0].When);
    }

    [Fact]
    public void A_clicked_notification_reports_its_days_and_text_to_every_listener_even_past_a_failing_one()
    {
        var heard = new List<(int, string)>();
        // The failing listener is added first because an ordinary event call would stop at its
        // exception and leave the second unheard. The manager therefore has to call the listeners
        // one by one and log what they throw.
        NotificationManager.OpenedViaNotification += (_, _) => throw new InvalidOperationException("listener broke");
        NotificationManager.OpenedViaNotification += (days, text) => heard.Add((days, text));

        // Works without Initialize having been called in this test. The notification's id, 2, is
        // what the listeners receive as the number of days.
        _phone.Click(new ReceivedNotification(2, NotificationManager.TWO_DAYS_TEXT));

        Assert.Equal([(2, "\U0001F388 Your soft friends are missing you. Come back and crush them! \U0001F388")], heard);
        Assert.Contains(Errors, e => e.Contains("listener broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// The {0} in the daily chest texts comes back unfilled, so putting a value in is left to the
    /// caller. Return2 has no entry and gives two empty strings instead of null or an exception.
    /// </summary>
    [Theory]
    [InlineData(NotificationTextKey.Return1, "Help! Monsters are attacking the city!", "\U0001F432 Come back and save it \U0001F432")]
    [InlineData(NotificationTextKey.Return3, "The city needs you!", "\U0001F525 Save it now! \U0001F525")]
    [InlineData(NotificationTextKey.FreeChestReady, "Free chest!", "\U0001F381 FREE Chest just for you! Open it now! \U0001F381")]
    [InlineData(NotificationTextKey.DailyChestReady, "{0} ready!", "{0} is ready! Open now!")]
    [InlineData(NotificationTextKey.Return2, "", "")]
    public void Keyed_texts_come_from_the_fallback_table_and_a_key_without_text_logs_an_error(NotificationTextKey key, string title, string text)
    {
        Assert.Equal(new NotificationText(title, text), NotificationManager.GetNotificationText(key));
        // The empty title occurs in the Return2 row alone, so this expects the error there and its
        // absence for the keys that have a text.
        Assert.Equal(title.Length == 0, Errors.Any(e => e.EndsWith("] Couldn't find notification text for Return2", StringComparison.Ordinal)));
    }

    [Fact]
    public void On_the_desktop_there_is_no_package_nothing_is_scheduled_and_notifications_merge_by_lines()
    {
        // Takes away the package set in the constructor, which leaves the manager as it is on a
        // desktop. Initialize then still marks it as started, and a pause passes without
        // scheduling or failing.
        NotificationManager.Reset();
        NotificationManager.Initialize();
        Host.Pause(true);

        Assert.False(NotificationManager.IsActive);
        Assert.True(NotificationManager.IsStarted);
        Assert.Empty(_phone.Scheduled);
        Assert.Empty(_phone.Initialized);

        var first = new NotificationData(NINE_PM, "t", "one", 1);
        // Merging changes the first notification in place by adding the other's text on a new
        // line.
        first.MergeNotifications(new NotificationData(NINE_PM, "t", "two", 2));
        Assert.Equal("one\ntwo", first.Text);
    }

    /// <summary>
    /// Keeps the arguments of one scheduling call. Record equality would compare UserData by
    /// reference, so the tests compare chosen members instead of whole records.
    /// </summary>
    private sealed record Scheduled(int Id, DateTime When, string Title, string Text, IReadOnlyDictionary<string, string> UserData, int Badge);

    /// <summary>A phone's notifications package: it keeps what is scheduled and clicks on request.</summary>
    private sealed class PhonePackage : ILocalNotifications
    {
        public bool IsAndroid { get; set; } = true;

        public List<Scheduled> Scheduled { get; } = new();

        public List<(bool, int, bool)> Initialized { get; } = new();

        public event Action<ReceivedNotification>? NotificationClicked;

        public void Click(ReceivedNotification notification) => NotificationClicked?.Invoke(notification);

        public void Initialize(bool willHandleReceivedNotifications, int startId, bool incrementalId) =>
            Initialized.Add((willHandleReceivedNotifications, startId, incrementalId));

        public void CancelAllNotifications() => Scheduled.Clear();

        public void ScheduleNotification(DateTime triggerDateTime, string title, string text, int id, IReadOnlyDictionary<string, string> userData,
            string? notificationProfile, int badgeNumber, IReadOnlyList<string>? buttons)
        {
            // Checked at every scheduling call, whichever test makes it: the manager must pass
            // neither a profile nor buttons.
            Assert.Null(notificationProfile);
            Assert.Null(buttons);
            // Adds at the end even when the id is already in the list, so entries keep the order
            // of the calls and repeated ids stay visible to the tests.
            Scheduled.Add(new Scheduled(id, triggerDateTime, title, text, userData, badgeNumber));
        }
    }
}
