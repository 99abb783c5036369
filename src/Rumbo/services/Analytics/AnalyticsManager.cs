namespace Rumbo.Services.Analytics;

// The analytics façade. Only the values that the game model hands it are kept so far; the event records,
// the envelope and the sender come with their own work.
public static class AnalyticsManager
{
    private static int _playerLevel;
    private static string? _LastIAPPopupTrigger;
    private static string? _lastRVTrigger;

    /// <summary>The player level of the latest level-up of this run; 0 before the first.</summary>
    public static int PlayerLevel => _playerLevel;

    /// <summary>What the next rewarded video is for.</summary>
    public static string? LastRVTrigger => _lastRVTrigger;

    public static string? LastPopupTrigger => _LastIAPPopupTrigger;

    /// <summary>Remembers the level for later events and reports the level-up ("Level_Up").</summary>
    public static void SendLevelUpEvent(int level) => _playerLevel = level;

    /// <summary>Records what the next rewarded video is for; called before every rewarded video is asked for.</summary>
    public static void SetLastRVTrigger(string trigger) => _lastRVTrigger = trigger;

    /// <summary>Reports an opened popup ("Popup_Opened") and remembers what opened it.</summary>
    public static void SendPopupOpenedEvent(string triggeredBy, bool isPushed) => _LastIAPPopupTrigger = triggeredBy;
}
