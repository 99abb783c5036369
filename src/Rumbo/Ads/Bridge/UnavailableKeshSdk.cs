/*
 * Implements IKeshSdk with empty methods and fixed answers, so callers can use the interface
 * without testing whether ads exist. It keeps no state, so one shared instance serves all callers.
 */
namespace Rumbo.Ads.Bridge;

/// <summary>No ad network: nothing loads, nothing is ready, nothing is shown, nothing is reported.</summary>
internal sealed class UnavailableKeshSdk : IKeshSdk
{
    public static readonly UnavailableKeshSdk Instance = new();

    /// <summary>
    /// Private, so Instance stays the only object of this type.
    /// </summary>
    private UnavailableKeshSdk()
    {
    }

    /// <summary>
    /// The listener is neither stored nor called, so code that waits for a report after this call
    /// waits forever.
    /// </summary>
    public void Initialize(string appId, IKeshListener listener)
    {
    }

    public void SetPrivacyConsent(PrivacyConsent consent)
    {
    }

    public void SetPrivacyConsent(PrivacyConsent consent, AdNetworkType network)
    {
    }

    public void SetUserId(string userId)
    {
    }

    public void LoadInterstitial(string placementName)
    {
    }

    public void LoadRewardedVideo(string placementName)
    {
    }

    /// <summary>
    /// Stays false even after LoadInterstitial, so polling for readiness must not block progress.
    /// </summary>
    public bool IsInterstitialReady(string placementName) => false;

    public bool IsRewardedVideoReady(string placementName) => false;

    public void ShowInterstitial(string placementName)
    {
    }

    public void ShowRewardedVideo(string placementName)
    {
    }

    public void SetCustomProperty(string name, string value)
    {
    }

    public void SetServerCallbackData(string data)
    {
    }

    public void SetUserUnderAgeOfConsent(bool isUnderAge)
    {
    }

    public void SetDebugLogEnabled(bool isDebugLogEnabled)
    {
    }

    public void TestIntegration()
    {
    }

    public string GetKeshSdkVersion() => "";
}
