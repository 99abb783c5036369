namespace Rumbo.Services.Notifications;

/// <summary>One local notification: its id, when it fires (local time), its title and text.</summary>
internal sealed class NotificationData
{
    public NotificationData(DateTime when, string title, string text, int number)
    {
        TriggerWhen = when;
        Title = title;
        Text = text;
        Number = number;
    }

    /// <summary>Fires the span after the local date-time now.</summary>
    public NotificationData(TimeSpan fromNow, string title, string text, int number)
        : this(NotificationManager.Now() + fromNow, title, text, number)
    {
    }

    /// <summary>The notification's id; the game uses the number of days until it fires.</summary>
    public int Number { get; set; }

    public DateTime TriggerWhen { get; set; }

    public string Title { get; set; }

    public string Text { get; set; }

    /// <summary>A picture for the notification, shown on Android only; the game's own leave it empty.</summary>
    public string? ImageUrl { get; set; }

    public void MergeNotifications(NotificationData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Text = Text + "\n" + other.Text;
    }
}
