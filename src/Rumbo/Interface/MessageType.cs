namespace Rumbo.Interface;

/// <summary>The short messages that tell the player why an action cannot be done (or that it was).</summary>
public enum MessageType
{
    NoCoins = 0,
    NoGems = 1,
    NoSlots = 2,
    PurchaseFailed = 3,
    PurchaseCompleted = 4,
    NoVideos = 5,
}
