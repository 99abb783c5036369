using Rumbo.Engine;
using Rumbo.TesselTools.Logs;
using Rumbo.TesselTools.Utils;

namespace Rumbo.Services.Notifications;

/// <summary>
/// The local notifications that call the player back. When the game pauses it schedules three, one, two and
/// seven days ahead (the first announces a day of offline earnings); each pause replaces them and each process
/// start cancels what an earlier run left. A notification the player opens the game from is reported on
/// <see cref="OpenedViaNotification"/>. It works through the phone's notifications package; without one (the
/// desktop) it is not active and schedules nothing.
/// </summary>
internal static class NotificationManager
{
    public const string GROUP = "Kiln";
    public const string GROUP_KEY = "notification_group_summary";
    public const string IMAGE_KEY = "image_url";
    public const string BALLOON = "\U0001F388";

    public const string TWO_DAYS_TEXT = BALLOON + " Your soft friends are missing you. Come back and crush them! " + BALLOON;
    public const string SEVEN_DAYS_TEXT = BALLOON + " Vroom vroom! Show off your crushing skills " + BALLOON;

    private static readonly Dictionary<string, NotificationText> LOCAL_NOTIFICATIONS = new(StringComparer.Ordinal);
    private static readonly Dictionary<NotificationTextKey, NotificationText> LOCAL_NOTIFICATION_FALLBACK = new();

    private static string? _offlineEarningsNotification;
    private static bool _started;
    private static Action<int, string>? _openedViaNotification;
    private static TsMonoHelperConcrete? _pauseRelay;

    /// <summary>The game was opened from a notification: its id and its text.</summary>
    public static event Action<int, string>? OpenedViaNotification
    {
        add
        {
            Start();
            _openedViaNotification += value;
        }

        remove => _openedViaNotification -= value;
    }

    /// <summary>The platform's notifications package; none on the desktop.</summary>
    public static ILocalNotifications? Package { get; set; }

    /// <summary>The application's name as the platform reports it: the title of the game's notifications.</summary>
    public static string ProductName { get; set; } = "Rumbo";

    /// <summary>
    /// Whether the manager may start at all. The configuration turns it off before anything else runs; then no
    /// use of the manager starts it, not even the wallet's text updates every second.
    /// </summary>
    public static bool UseNotifications { get; set; } = true;

    /// <summary>The local date-time now.</summary>
    public static Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>True only where a notifications package exists (the phones).</summary>
    public static bool IsActive => Package != null;

    public static bool IsStarted => _started;

    /// <summary>The text of the one-day notification; none until the wallet first sets it.</summary>
    public static string? OfflineEarningsNotification => _offlineEarningsNotification;

    /// <summary>Starts the manager, once per process; the configuration calls it when notifications are used.</summary>
    public static void Initialize() => Start();

    /// <summary>Sets the one-day notification's text from the formatted amount of a day of offline earnings.</summary>
    public static void SetOfflineEarningsNotification(string cashString)
    {
        Start();
        _offlineEarningsNotification = "You\u2019ve crushed " + cashString + " coins! Collect them now!";
    }

    public static void ScheduleNotification(NotificationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Start();
        if (Now() > data.TriggerWhen)
        {
            TesselLog.Log("Attempted to register notification at the past!", LogLevelType.Warn);
            return;
        }

        var package = Package;
        if (package == null)
        {
            return;
        }

        var userData = new Dictionary<string, string>(StringComparer.Ordinal) { [GROUP_KEY] = GROUP };
        if (!string.IsNullOrEmpty(data.ImageUrl) && package.IsAndroid)
        {
            userData[IMAGE_KEY] = data.ImageUrl;
        }

        package.ScheduleNotification(data.TriggerWhen, data.Title, data.Text, data.Number, userData, null, -1, null);
    }

    public static NotificationText GetNotificationText(NotificationTextKey key)
    {
        Start();
        if (LOCAL_NOTIFICATIONS.TryGetValue(key.ToString(), out var text) || LOCAL_NOTIFICATION_FALLBACK.TryGetValue(key, out text))
        {
            return text;
        }

        TesselLog.Log("Couldn't find notification text for " + key, LogLevelType.Error);
        return new NotificationText("", "");
    }

    /// <summary>Replaces whatever is scheduled by the three return notifications, from now.</summary>
    public static void SetupLocalNotifications()
    {
        var package = Package;
        if (package == null)
        {
            return;
        }

        package.CancelAllNotifications();
        var oneDay = BALLOON + " " + _offlineEarningsNotification + " " + BALLOON;
        ScheduleNotification(new NotificationData(TimeSpan.FromDays(1), ProductName, oneDay, 1));
        ScheduleNotification(new NotificationData(TimeSpan.FromDays(2), ProductName, TWO_DAYS_TEXT, 2));
        ScheduleNotification(new NotificationData(TimeSpan.FromDays(7), ProductName, SEVEN_DAYS_TEXT, 7));
    }

    /// <summary>Forgets the start, the texts and the listeners, so the next use starts again (each test's own process, as it were).</summary>
    internal static void Reset()
    {
        if (_pauseRelay != null)
        {
            _pauseRelay.ApplicationPause -= OnApplicationPause;
            _pauseRelay = null;
        }

        if (Package != null)
        {
            Package.NotificationClicked -= OnNotificationClicked;
        }

        Package = null;
        Now = static () => DateTime.Now;
        UseNotifications = true;
        ProductName = "Rumbo";
        _started = false;
        _offlineEarningsNotification = null;
        _openedViaNotification = null;
        LOCAL_NOTIFICATIONS.Clear();
        LOCAL_NOTIFICATION_FALLBACK.Clear();
    }

    private static void Start()
    {
        if (_started || !UseNotifications)
        {
            return;
        }

        _started = true;
        FillFallbackTexts();
        TesselLog.Log("Initializing NotificationManager");
        var package = Package;
        if (package == null)
        {
            return;
        }

        package.NotificationClicked += OnNotificationClicked;
        package.Initialize(true, 0, false);
        package.CancelAllNotifications();
        if (GameHost.HasCurrent)
        {
            _pauseRelay = TsMonoHelper.HelperObject;
            _pauseRelay.ApplicationPause += OnApplicationPause;
        }
    }

    private static void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SetupLocalNotifications();
        }
    }

    private static void OnNotificationClicked(ReceivedNotification notification) =>
        _openedViaNotification.SafeInvoke(notification.Id, notification.Text, true);

    private static void FillFallbackTexts()
    {
        LOCAL_NOTIFICATION_FALLBACK[NotificationTextKey.Return1] = new("Help! Monsters are attacking the city!", "\U0001F432 Come back and save it \U0001F432");
        LOCAL_NOTIFICATION_FALLBACK[NotificationTextKey.Return3] = new("The city needs you!", "\U0001F525 Save it now! \U0001F525");
        LOCAL_NOTIFICATION_FALLBACK[NotificationTextKey.Return4] = new("Feeling monstrous?!", "\U0001F432 Turn the city to rubble. Destroy now! \U0001F432");
        LOCAL_NOTIFICATION_FALLBACK[NotificationTextKey.ArmyChestReady] = new("{0} chest ready!", "Your {0} chest is ready! Open now!");
        LOCAL_NOTIFICATION_FALLBACK[NotificationTextKey.ArmyChestUnlock] = new("Uh-oh!", "You forgot to unlock your chest! Unlock now!");
        LOCAL_NOTIFICATION_FALLBACK[NotificationTextKey.FreeChestReady] = new("Free chest!", "\U0001F381 FREE Chest just for you! Open it now! \U0001F381");
        LOCAL_NOTIFICATION_FALLBACK[NotificationTextKey.DailyChestReady] = new("{0} ready!", "{0} is ready! Open now!");
        LOCAL_NOTIFICATION_FALLBACK[NotificationTextKey.EnergyFull] = new("Full Energy!", "You have full energy! Enter to join the battle!");
    }
}
