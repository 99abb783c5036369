namespace Rumbo.Services.Notifications;

/// <summary>
/// The phone's local-notifications package, as far as the game uses it. The desktop has none: there the manager
/// has no package, is not active and schedules nothing.
/// </summary>
internal interface ILocalNotifications
{
    /// <summary>Whether the package runs on Android, the one platform that shows a notification's picture.</summary>
    bool IsAndroid { get; }

    /// <summary>Raised when the player opens the game from one of its notifications.</summary>
    event Action<ReceivedNotification>? NotificationClicked;

    void Initialize(bool willHandleReceivedNotifications, int startId, bool incrementalId);

    void CancelAllNotifications();

    /// <summary>Schedules one notification at a local date-time; badge −1 leaves the app's badge alone.</summary>
    void ScheduleNotification(DateTime triggerDateTime, string title, string text, int id, IReadOnlyDictionary<string, string> userData,
        string? notificationProfile, int badgeNumber, IReadOnlyList<string>? buttons);
}
