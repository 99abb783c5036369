using Rumbo.Ads.Bridge;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Ads;

/// <summary>
/// The game's one entry point to adverts. It starts the SDK on its first frame, follows whether a rewarded
/// video can be shown, shows rewarded videos and hands the reward to whoever asked, shows interstitials under
/// their two timing rules, and re-raises the SDK's opened, clicked and completed moments as four events. It is
/// the SDK's listener; the bridge calls it on the main thread only.
/// </summary>
internal class AdsManager : Component, IKeshListener
{
    public const string USER_ID = "unknown";

#pragma warning disable IDE1006 // the established names
    public static AdsManager? instance;

    /// <summary>Authored: the application key handed to the SDK.</summary>
    public string AndroidAppKey = "";

    /// <summary>Authored: the manager's debug lines go to the information log.</summary>
    public bool _debugPrint;

    /// <summary>Authored: no interstitial during this many real seconds after the application started.</summary>
    public float _startupMercySeconds = 30f;

    /// <summary>Authored: no interstitial during this many seconds after the last rewarded-video request.</summary>
    public float _rvRestTimeUntilInterstitial = 240f;
#pragma warning restore IDE1006

    private Action<bool>? _callback;

    // Runs of the same load failure, by placement and reason; small (a few placements, a few reasons).
    private readonly Dictionary<string, int> _loadFailures = new(StringComparer.Ordinal);
    private float _lastRVShowTime;

    /// <summary>An interstitial opened.</summary>
    public static event Action? AdShown;

    /// <summary>An advert of either kind was clicked.</summary>
    public static event Action? AdClicked;

    /// <summary>A rewarded video opened.</summary>
    public static event Action? RVShown;

    /// <summary>A rewarded video was watched to the end.</summary>
    public static event Action? RVCompleted;

    /// <summary>Drops every listener of the static events; part of <see cref="Infrastructure.Boot.ProcessState.Reset"/>.</summary>
    internal static void ClearStaticListeners()
    {
        AdShown = null;
        AdClicked = null;
        RVShown = null;
        RVCompleted = null;
    }

    /// <summary>
    /// A rewarded video can be shown now; every requester reads it before asking for one. Only the manager's
    /// reports (and tests) set it.
    /// </summary>
    public static bool IsRVAvailable { get; internal set; }

    /// <summary>When false no advert of either kind is shown.</summary>
    public bool Deliver { get; set; } = true;

    /// <summary>Shows a rewarded video; the callback is later called with true when the player earned the reward.</summary>
    public void ShowRV(Action<bool> callback, string placementID)
    {
        if (!Deliver)
        {
            return;
        }

        if (_debugPrint)
        {
            EngineLog.Info("AdsManager: ShowRV: " + placementID + "IsRvAvailable: " + Flag(IsRVAvailable));
        }

        if (!IsRVAvailable)
        {
            return;
        }

        _callback = callback;
        _lastRVShowTime = Host.Time.RealTime;
        Kesh.Instance.ShowRewardedVideo(placementID);
    }

    /// <summary>Shows an interstitial when the timing rules allow and one is ready; otherwise loads one for next time.</summary>
    public void ShowInterstitial(string placementID)
    {
        if (!Deliver)
        {
            return;
        }

        var now = Host.Time.RealTime;
        if (now < _startupMercySeconds || now < _lastRVShowTime + _rvRestTimeUntilInterstitial)
        {
            return;
        }

        var kesh = Kesh.Instance;
        if (kesh.IsInterstitialReady(placementID))
        {
            kesh.ShowInterstitial(placementID);
        }
        else
        {
            kesh.LoadInterstitial(Kesh.DEFAULT_INTERSTITIAL);
        }
    }

    public void OnLoaded(string placementName, AdType adType, string loadedProviderName)
    {
        ForgetLoadFailures(placementName);
        Debug("AdsManager: OnLoaded " + placementName + " " + loadedProviderName);

        // The name decides, whatever type the report gives: an interstitial's load never carries a rewarded name.
        if (PlacementID.IsRV(placementName))
        {
            IsRVAvailable = true;
        }

        Debug("IsRVAvailable is now: " + Flag(IsRVAvailable));
    }

    public void OnStateChanged(string placementName, AdType adType, AdState state)
    {
        Debug("AdsManager: OnStateChanged: " + placementName + " to: " + StateName(state));
        if (adType == AdType.REWARDED_VIDEO)
        {
            IsRVAvailable = state == AdState.AVAILABLE;
        }

        Debug("IsRVAvailable is now: " + Flag(IsRVAvailable));
    }

    public void OnRewardedVideoCompleted(string placementName, Reward reward)
    {
        // The callback stays set: a completion reported twice pays its requester twice.
        _callback?.Invoke(true);
        Debug("AdsManager: OnRewardedVideoCompleted ");
        RVCompleted?.Invoke();
    }

    public void OnOpened(string placementName, AdType adType)
    {
        Debug("AdsManager: OnOpened ");
        if (adType == AdType.REWARDED_VIDEO)
        {
            RVShown?.Invoke();
        }
        else
        {
            AdShown?.Invoke();
        }
    }

    public void OnClicked(string placementName, AdType adType)
    {
        Debug("AdsManager: OnClicked");
        AdClicked?.Invoke();
    }

    public void OnImpression(string placementName, AdType adType) => Debug("AdsManager: OnImpression ");

    public void OnClosed(string placementName, AdType adType) => Debug("AdsManager: OnClosed");

    /// <summary>
    /// A load that found no advert. The first of a run of the same failure is logged; its repeats are counted and
    /// said at 10, 100, 1000... so a network that never fills costs a few lines, not one per attempt. A load that
    /// succeeds ends the run. A warning, not an error: finding no advert is a network's everyday answer, not a
    /// fault of the game.
    /// </summary>
    public void OnFailedToLoad(string placementName, AdType adType, string error)
    {
        var key = placementName + "\n" + error;
        _loadFailures.TryGetValue(key, out var count);
        _loadFailures[key] = ++count;
        if (count == 1)
        {
            EngineLog.Warning("AdsManager: Failed to load placemnt " + placementName + " reason: " + error);
        }
        else if (IsPowerOfTen(count))
        {
            EngineLog.Warning("AdsManager: Failed to load placemnt " + placementName + " reason: " + error + " (" + count + " times in a row)");
        }
    }

    private void ForgetLoadFailures(string placementName)
    {
        if (_loadFailures.Count == 0)
        {
            return;
        }

        foreach (var key in _loadFailures.Keys.ToList())
        {
            if (key.StartsWith(placementName + "\n", StringComparison.Ordinal))
            {
                _loadFailures.Remove(key);
            }
        }
    }

    private static bool IsPowerOfTen(int count)
    {
        for (; count >= 10 && count % 10 == 0; count /= 10)
        {
        }

        return count == 1;
    }

    public void OnFailedToShow(string placementName, AdType adType, string error) =>
        EngineLog.Error("AdsManager: Failed to showplacemnt " + placementName + " reason: " + error);

    /// <summary>Outside the listener: a rewarded video closed before its reward.</summary>
    public void OnRewardedVideoClosed(string rewardedPlacementId)
    {
        EngineLog.Info("AdsManager: Rewarded Video skipped: " + rewardedPlacementId);
        IsRVAvailable = false;
    }

    /// <summary>Outside the listener: a completion in the SDK's older form; the video is used up after it.</summary>
    public void OnRewardedVideoCompleted(string rewardedPlacementId, string rewardItem, string rewardAmount)
    {
        OnRewardedVideoCompleted(rewardedPlacementId, new Reward(rewardItem, rewardAmount));
        IsRVAvailable = false;
    }

    protected override void Awake()
    {
        // A manager made later replaces an earlier one, and initialises the SDK again on its first frame.
        instance = this;
        Host.Scenes.DontDestroyOnLoad(Node);
    }

    protected override void Start()
    {
        var kesh = Kesh.Instance;
        kesh.SetPrivacyConsent(PrivacyConsent.RESTRICTED);
        kesh.Initialize(AndroidAppKey, this);
        kesh.SetUserId(USER_ID);
        kesh.LoadInterstitial(Kesh.DEFAULT_INTERSTITIAL);
        Debug("AdsManager: KESH initialized: " + AndroidAppKey);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private static string Flag(bool value) => value ? "True" : "False";

    private static string StateName(AdState state) => state == AdState.AVAILABLE ? nameof(AdState.AVAILABLE) : nameof(AdState.UNAVAILABLE);

    private void Debug(string line)
    {
        if (_debugPrint)
        {
            EngineLog.Info(line);
        }
    }
}
