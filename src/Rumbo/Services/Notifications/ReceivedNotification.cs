namespace Rumbo.Services.Notifications;

/// <summary>A notification the player opened the game from, as the package hands it over.</summary>
internal sealed record ReceivedNotification(int Id, string Text);
