namespace Rumbo.Services.Notifications;

/// <summary>The keyed notification texts of the framework; the game's own schedule does not use them.</summary>
public enum NotificationTextKey
{
    Return1 = 0,
    Return2 = 1,
    Return3 = 2,
    Return4 = 3,
    ArmyChestReady = 4,
    ArmyChestUnlock = 5,
    FreeChestReady = 6,
    DailyChestReady = 7,
    EnergyFull = 8,
}
