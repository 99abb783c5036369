namespace Rumbo.Services.Notifications;

/// <summary>A notification's title and text; both empty for a key without text.</summary>
internal readonly record struct NotificationText(string Title, string Text);
