using System.Globalization;
using System.Text;
using Rumbo.Ads;
using Rumbo.Ads.Attribution;
using Rumbo.Engine;
using Rumbo.Services.Analytics.Events;
using Rumbo.Services.Notifications;
using Rumbo.TesselTools;
using Rumbo.TesselTools.Logs;
using Rumbo.Timing;

namespace Rumbo.Services.Analytics;

/// <summary>
/// The analytics façade the game calls. It numbers sessions and events, keeps the device and player values that
/// every event carries, builds each record, wraps it in the envelope and hands the encoded body to the
/// <see cref="AnalyticsEventSender"/>. Everything here runs on the main thread. Without a sender in the scene
/// events are dropped and no counter moves; the values the game hands over are still remembered.
/// </summary>
internal static class AnalyticsManager
{
    /// <summary>The shortest pause, in seconds, after which a resume starts a new session.</summary>
    public const int MaxSecondsSessionPause = 120;

    // The ad kinds' names are the texts analytics writes as ad type and the stems of the attribution names.
    private const string INTERSTITIAL = nameof(AdTypes.interstitial);
    private const string REWARDED_VIDEO = nameof(AdTypes.rewarded_video);

    private static string? _gameID;
    private static string? UDID;
    private static string IDFA = "";
    private static string? _version;
    private static string? _ip;
    private static string? _applicationPlatform;
    private static string? OS;

    private static int _playerLevel;
    private static int _maxRobotLevel;
    private static float _coinsBalance;
    private static int _gemsBalance;

    private static int _sessionNumber;
    private static int _eventNumber;
    private static int _interstitialNumber;
    private static int _rvNumber;
    private static int _popupNumber;
    private static string? LAST_IAPPOPUP_TRIGGER;
    private static string? _lastRVTrigger;

#pragma warning disable IDE1006 // the façade's established name
    private static float startTime;
#pragma warning restore IDE1006

    private static DateTime _sessionEndDate = DateTime.MinValue;

    /// <summary>The player level of the latest level-up of this run; 0 before the first.</summary>
    public static int PlayerLevel => _playerLevel;

    /// <summary>What the next rewarded video is for; none before the first trigger of the process.</summary>
    public static string? LastRVTrigger => _lastRVTrigger;

    public static string? LastPopupTrigger => LAST_IAPPOPUP_TRIGGER;

    /// <summary>The current session's number: 1 for the first session on this device.</summary>
    public static int SessionNumber => _sessionNumber;

    /// <summary>Starts analytics for the process: numbers the session, reads the device once, sends "Session_Start".</summary>
    public static void Init(string gameID)
    {
        _eventNumber = 0;
        _interstitialNumber = 0;
        _rvNumber = 0;
        _popupNumber = 0;
        _sessionNumber = NextStoredSessionNumber();

        var device = DeviceValues.Current;
        UDID = device.UDID;
        _applicationPlatform = device.ApplicationPlatform;
        OS = device.OperatingSystem;
        _version = device.Version;
        _ip = device.IP;
        IDFA = TesselAdIdentifierUtil.GetAdvertisingIdentifier();
        _gameID = gameID;

        // A later start in the same process (a second sender) must not double the subscriptions.
        AppsflyerExecuter.GotAttributionData -= SendAttributionDataEvent;
        AppsflyerExecuter.GotAttributionData += SendAttributionDataEvent;
        NotificationManager.OpenedViaNotification -= SendNotificationReturnEvent;
        NotificationManager.OpenedViaNotification += SendNotificationReturnEvent;

        SendSessionStartEvent();
    }

    public static void SendSessionStartEvent()
    {
        startTime = RealSeconds();
        SendEvent(new AnalyticsEventStartSession());
        // An empty identifier (every desktop) said as such, not as a line that ends in mid-sentence.
        TesselLog.Log(" MY IDFA " + (IDFA.Length == 0 ? "(none: this device gives no advertising identifier)" : IDFA), LogLevelType.Log);
    }

    /// <summary>Sends "Session_End" with the session's length in whole seconds of real time; callers pass 0.</summary>
    public static void SendSessionEndEvent(float waitTime)
    {
        _sessionEndDate = DeviceClock.Now;
        var length = Math.Round(RealSeconds() - startTime - waitTime, MidpointRounding.ToEven);
        SendEvent(new AnalyticsEventEndSession { SessionLength = (int)length });
    }

    /// <summary>True, after starting a new session, when the last session end lies at least two minutes back.</summary>
    public static bool CheckIsSessionEnd()
    {
        if (_sessionEndDate == DateTime.MinValue)
        {
            return false;
        }

        var elapsed = (float)(DeviceClock.Now - _sessionEndDate).TotalSeconds;
        if (elapsed < MaxSecondsSessionPause)
        {
            return false;
        }

        PromoteSession(elapsed);
        return true;
    }

    /// <summary>Begins a new session: counters of the session restart, the popup counter goes on.</summary>
    public static void PromoteSession(float waitTime)
    {
        _sessionEndDate = DateTime.MinValue;
        _eventNumber = 0;
        _interstitialNumber = 0;
        _rvNumber = 0;
        _sessionNumber = NextStoredSessionNumber();
    }

    /// <summary>Remembers the level for later events and reports the level-up ("Level_Up").</summary>
    public static void SendLevelUpEvent(int level)
    {
        _playerLevel = level;
        SendEvent(new AnalyticsEventLevelUp { level = level });
    }

    /// <summary>Records what the next rewarded video is for; called before every rewarded video is asked for.</summary>
    public static void SetLastRVTrigger(string trigger) => _lastRVTrigger = trigger;

    public static void SendAdShownEvent()
    {
        _interstitialNumber++;
        SendEvent(new AnalyticsEventAdShown { adType = INTERSTITIAL, adNumber = _interstitialNumber });
        MirrorAdvert(INTERSTITIAL + " Shown", "Interstitial_Number", _interstitialNumber);
    }

    /// <summary>Any advert clicked; reported as an interstitial, whatever kind it was.</summary>
    public static void SendAdClickedEvent()
    {
        SendEvent(new AnalyticsEventAdClicked { adType = INTERSTITIAL, adNumber = _interstitialNumber });
        MirrorAdvert(INTERSTITIAL + "_clicked", "Interstitial_Number", _interstitialNumber);
    }

    public static void SendRVShownEvent()
    {
        _rvNumber++;
        SendEvent(new AnalyticsEventRVShown { adType = REWARDED_VIDEO, adNumber = _rvNumber });
        MirrorAdvert(REWARDED_VIDEO + "_shown", "RV_Number", _rvNumber);
    }

    /// <summary>A reward earned, with the trigger recorded before the request; the trigger is then cleared.</summary>
    public static void SendRVCompletedEvent()
    {
        SendEvent(new AnalyticsEventRVCompleted { adType = REWARDED_VIDEO, adNumber = _rvNumber, TriggeredBy = _lastRVTrigger });
        _lastRVTrigger = "";
        MirrorAdvert(REWARDED_VIDEO + "_completed", "RV_Number", _rvNumber);
    }

    /// <summary>Reports an opened popup ("Popup_Opened") and remembers what opened it.</summary>
    public static void SendPopupOpenedEvent(string triggeredBy, bool isPushed)
    {
        LAST_IAPPOPUP_TRIGGER = triggeredBy;
        SendEvent(new AnalyticsEventPopupOpened { popupNumber = _popupNumber, TriggeredBy = triggeredBy, IsPushed = isPushed });
    }

    public static void SendPopupClosedEvent()
    {
        var closed = new AnalyticsEventPopupClosed { popupNumber = _popupNumber, TriggeredBy = LAST_IAPPOPUP_TRIGGER };
        _popupNumber++;
        SendEvent(closed);
    }

    /// <summary>The game was opened from a return notification sent that many days after the last play.</summary>
    public static void SendNotificationReturnEvent(int days, string text) =>
        SendEvent(new AnalyticsEventNotificationReturn { DaysAfterPlaying = days, Message = text });

    public static void SendAttributionDataEvent(string data) => SendEvent(new AnalyticsEventPlayerAttribution { RawData = data });

    public static void SendCoinsCollectedEvent(float coins, string closed) =>
        SendEvent(new AnalyticsEventCoinsCollected { CoinsCollected = coins, Closed = closed });

    public static void SendNewItemUnlockedEvent() => SendEvent(new AnalyticsEventNewItemUnlocked());

    public static void SendInGamePurchaseEvent(string itemID, Dictionary<string, float> itemPrice, string itemType) =>
        SendEvent(new AnalyticsEventInGamePurchase { TypeID = itemID, ItemPrice = itemPrice, ItemType = itemType });

    public static void SendMergeMadeEvent() => SendEvent(new AnalyticsEventMergeMade());

    public static void SetMaxRobotLevel(int level) => _maxRobotLevel = level;

    public static void SetCoinBalance(float coins) => _coinsBalance = coins;

    public static void SetGemBalance(int gems) => _gemsBalance = gems;

    /// <summary>Fills the common values, wraps the record in the envelope, encodes it and posts it.</summary>
    public static void SendEvent(AnalyticsEventBase analyticsEvent)
    {
        var sender = AnalyticsEventSender.instance;
        if (sender == null)
        {
            return;
        }

        analyticsEvent.PlayerLevel = _playerLevel;
        analyticsEvent.EventID = _eventNumber++;
        analyticsEvent.SessionID = _sessionNumber;
        analyticsEvent.Version = _version;
        analyticsEvent.IP = _ip;
        analyticsEvent.GameID = _gameID;
        analyticsEvent.OS = OS;
        analyticsEvent.ApplicationPlatrofm = _applicationPlatform;
        analyticsEvent.UDID = UDID;
        analyticsEvent.IDFA = IDFA;
        analyticsEvent.Max_Robot_Level = _maxRobotLevel;
        analyticsEvent.CoinsBalance = _coinsBalance;
        analyticsEvent.GemsBalance = _gemsBalance;
        var executer = AppsflyerExecuter.instance;
        if (executer != null)
        {
            analyticsEvent.AppsflyerID = executer.GetAppsflyerID();
        }

        var body = Encode(analyticsEvent, Guid.NewGuid());
        if (body != null)
        {
            sender.SendEvent(body);
        }
    }

    /// <summary>
    /// The body on the wire: the compact JSON envelope {"event","properties","guid"}, as UTF-8, in standard
    /// Base64 with padding, as ASCII bytes. None when the record cannot be written (logged by the JSON utility).
    /// </summary>
    public static byte[]? Encode(AnalyticsEventBase analyticsEvent, Guid guid)
    {
        var envelope = new AnalyticsEnvelope(analyticsEvent.EventName, analyticsEvent.Data, guid.ToString("D"));
        var json = JsonUtil.Serialize(envelope);
        return json == null ? null : Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(json)));
    }

    // Each advert event is mirrored to the attribution service, with decimal texts for values.
    private static void MirrorAdvert(string name, string numberKey, int number)
    {
        var executer = AppsflyerExecuter.instance;
        if (executer == null)
        {
            return;
        }

        executer.SendEvent(name, new Dictionary<string, string>
        {
            { numberKey, number.ToString(CultureInfo.InvariantCulture) },
            { "Player_Level", _playerLevel.ToString(CultureInfo.InvariantCulture) },
        });
    }

    private static int NextStoredSessionNumber()
    {
        var preferences = GameHost.Current.Preferences;
        var number = preferences.GetInt(AnalyticsEventTypes.SessionNumber) + 1;
        preferences.SetInt(AnalyticsEventTypes.SessionNumber, number);
        return number;
    }

    private static float RealSeconds() => GameHost.HasCurrent ? Time.RealTime : 0f;

    /// <summary>Forgets everything of the process, as at a fresh start; for tests that run many starts in one process.</summary>
    internal static void ResetForTests()
    {
        AppsflyerExecuter.GotAttributionData -= SendAttributionDataEvent;
        NotificationManager.OpenedViaNotification -= SendNotificationReturnEvent;
        _gameID = UDID = _version = _ip = _applicationPlatform = OS = null;
        IDFA = "";
        _playerLevel = _maxRobotLevel = _gemsBalance = 0;
        _coinsBalance = 0f;
        _sessionNumber = _eventNumber = _interstitialNumber = _rvNumber = _popupNumber = 0;
        LAST_IAPPOPUP_TRIGGER = null;
        _lastRVTrigger = null;
        startTime = 0f;
        _sessionEndDate = DateTime.MinValue;
    }
}
