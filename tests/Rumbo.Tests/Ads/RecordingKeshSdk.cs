/*
 * Takes the place of the ad SDK behind Kesh.Instance during a test. Use installs it and Dispose
 * releases it, so a test should hold it in a using. In between, calls become lines in Calls, and
 * loads and shows of ads also fill placement lists that are easier to assert on. It keeps the
 * listener from Initialize but never calls it, so a test that needs an ad report must raise it
 * through Listener.
 */
using Rumbo.Ads.Bridge;

namespace Rumbo.Tests.Ads;

/// <summary>
/// An ad network that shows nothing and reports nothing by itself: it records every call the game makes, in
/// order, and answers "is an interstitial ready" as told. Put into the bridge while it lives.
/// </summary>
public sealed class RecordingKeshSdk : IKeshSdk, IDisposable
{
    public List<string> Calls { get; } = new();

    public List<string> ShownRewarded { get; } = new();

    public List<string> ShownInterstitials { get; } = new();

    public List<string> LoadedInterstitials { get; } = new();

    /// <summary>
    /// Null until Initialize has run; a later Initialize replaces it.
    /// </summary>
    public IKeshListener? Listener { get; private set; }

    /// <summary>
    /// The answer for every placement alike; false until a test sets it.
    /// </summary>
    public bool InterstitialReady { get; set; }

    /// <summary>The placement of the last rewarded video asked for; none before the first.</summary>
    public string? LastRVPlacement => ShownRewarded.Count == 0 ? null : ShownRewarded[^1];

    /// <summary>
    /// Null before the first show, because reading the last item of an empty list would throw.
    /// </summary>
    public string? LastInterstitialPlacement => ShownInterstitials.Count == 0 ? null : ShownInterstitials[^1];

    public int InterstitialCount => ShownInterstitials.Count;

    /// <summary>Puts this recorder into the bridge.</summary>
    public RecordingKeshSdk Use()
    {
        // Returns itself afterwards, so creating and installing fit in one using declaration.
        Kesh.Instance.UseSdk(this);
        return this;
    }

    /// <summary>
    /// Passes itself along, naming the SDK to be released from the shared instance.
    /// </summary>
    public void Dispose() => Kesh.Instance.ReleaseSdk(this);

    public void Initialize(string appId, IKeshListener listener)
    {
        Listener = listener;
        Calls.Add($"Initialize({appId})");
    }

    public void SetPrivacyConsent(PrivacyConsent consent) => Calls.Add($"SetPrivacyConsent({consent})");

    /// <summary>
    /// Enums are written by name, for example "SetPrivacyConsent(NON_RESTRICTED, APPLOVIN)", which
    /// also sets this overload apart from the one without a network.
    /// </summary>
    public void SetPrivacyConsent(PrivacyConsent consent, AdNetworkType network) => Calls.Add($"SetPrivacyConsent({consent}, {network})");

    public void SetUserId(string userId) => Calls.Add($"SetUserId({userId})");

    public void LoadInterstitial(string placementName)
    {
        LoadedInterstitials.Add(placementName);
        Calls.Add($"LoadInterstitial({placementName})");
    }

    public void LoadRewardedVideo(string placementName) => Calls.Add($"LoadRewardedVideo({placementName})");

    public bool IsInterstitialReady(string placementName)
    {
        Calls.Add($"IsInterstitialReady({placementName})");
        // Asking is recorded too, so a check of the whole Calls list must include these questions.
        return InterstitialReady;
    }

    /// <summary>
    /// Answers no for any placement and adds no line to Calls.
    /// </summary>
    public bool IsRewardedVideoReady(string placementName) => false;

    public void ShowInterstitial(string placementName)
    {
        ShownInterstitials.Add(placementName);
        Calls.Add($"ShowInterstitial({placementName})");
    }

    public void ShowRewardedVideo(string placementName)
    {
        ShownRewarded.Add(placementName);
        Calls.Add($"ShowRewardedVideo({placementName})");
    }

    public void SetCustomProperty(string name, string value) => Calls.Add($"SetCustomProperty({name}, {value})");

    public void SetServerCallbackData(string data) => Calls.Add($"SetServerCallbackData({data})");

    public void SetUserUnderAgeOfConsent(bool isUnderAge) => Calls.Add($"SetUserUnderAgeOfConsent({isUnderAge})");

    public void SetDebugLogEnabled(bool isDebugLogEnabled) => Calls.Add($"SetDebugLogEnabled({isDebugLogEnabled})");

    public void TestIntegration() => Calls.Add("TestIntegration()");

    public string GetKeshSdkVersion() => "R1";
}
