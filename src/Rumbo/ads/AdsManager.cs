using Rumbo.Engine;

namespace Rumbo.Ads;

// The game's entry point to adverts. Only what the model's popups call is here so far; the mediation bridge,
// interstitials, the listener reports and the advert events come with their own work.
public class AdsManager : Component
{
    public static AdsManager? instance;

#pragma warning disable CS0067 // raised once the mediation bridge reports; the analytics sender subscribes already
    /// <summary>An interstitial opened.</summary>
    public static event Action? AdShown;

    /// <summary>An advert was clicked.</summary>
    public static event Action? AdClicked;

    /// <summary>A rewarded video opened.</summary>
    public static event Action? RVShown;

    /// <summary>A rewarded video was watched to the end.</summary>
    public static event Action? RVCompleted;
#pragma warning restore CS0067

    private Action<bool>? _callback;
    private float _lastRVShowTime;

    /// <summary>A rewarded video can be shown now; every requester reads it before asking for one.</summary>
    public static bool IsRVAvailable { get; set; }

    /// <summary>When false no advert of either kind is shown.</summary>
    public bool Deliver { get; set; } = true;

    /// <summary>The placement of the last rewarded video shown; none before the first.</summary>
    public string? LastRVPlacement { get; private set; }

    /// <summary>Shows a rewarded video; the callback is later called with true when the player earned the reward.</summary>
    public void ShowRV(Action<bool> callback, string placementID)
    {
        if (!Deliver || !IsRVAvailable)
        {
            return;
        }

        _callback = callback;
        _lastRVShowTime = Time.RealTime;
        LastRVPlacement = placementID;
    }

    /// <summary>The placement of the last interstitial shown; none before the first.</summary>
    public string? LastInterstitialPlacement { get; private set; }

    public int InterstitialCount { get; private set; }

    /// <summary>Shows an interstitial advert for the placement, when adverts are delivered.</summary>
    public void ShowInterstitial(string placementID)
    {
        if (!Deliver)
        {
            return;
        }

        LastInterstitialPlacement = placementID;
        InterstitialCount++;
    }

    /// <summary>The video was watched to the end: the last requester receives its reward.</summary>
    public void OnRewardedVideoCompleted(string placementName) => _callback?.Invoke(true);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
