namespace Rumbo.Services.Notifications;

// The local notifications of the game. Only the one-day notification's text, which the wallet keeps up to date,
// is here so far; the start-up, the schedule and the clicked-notification report come with their own work.
public static class NotificationManager
{
    private static string? _offlineEarningsNotification;

#pragma warning disable CS0067 // raised once a notifications package reports a clicked notification
    /// <summary>The game was opened from a notification: its id and its text.</summary>
    public static event Action<int, string>? OpenedViaNotification;
#pragma warning restore CS0067

    /// <summary>The text of the one-day notification; none until the wallet first sets it.</summary>
    public static string? OfflineEarningsNotification => _offlineEarningsNotification;

    /// <summary>Sets the one-day notification's text from the formatted amount of a day of offline earnings.</summary>
    public static void SetOfflineEarningsNotification(string cashString) =>
        _offlineEarningsNotification = "You\u2019ve crushed " + cashString + " coins! Collect them now!";
}
