namespace Rumbo.Services.Configuration;

public sealed record NotificationsSettings
{
    /// <summary>Start the notification manager at all.</summary>
    public bool UseNotifications { get; init; } = true;
}
