/*
 * Kesh implements this interface too and forwards its calls to whichever implementation is in use,
 * so a replaced network receives only the calls made after the switch.
 */
namespace Rumbo.Ads.Bridge;

/// <summary>The operations of the ad-mediation SDK. Used from the main thread only.</summary>
internal interface IKeshSdk
{
    void Initialize(string appId, IKeshListener listener);

    void SetPrivacyConsent(PrivacyConsent consent);

    void SetPrivacyConsent(PrivacyConsent consent, AdNetworkType network);

    void SetUserId(string userId);

    void LoadInterstitial(string placementName);

    void LoadRewardedVideo(string placementName);

    bool IsInterstitialReady(string placementName);

    bool IsRewardedVideoReady(string placementName);

    void ShowInterstitial(string placementName);

    void ShowRewardedVideo(string placementName);

    void SetCustomProperty(string name, string value);

    void SetServerCallbackData(string data);

    void SetUserUnderAgeOfConsent(bool isUnderAge);

    void SetDebugLogEnabled(bool isDebugLogEnabled);

    void TestIntegration();

    /// <summary>
    /// Kesh answers this from its own version information, so the result there does not change with
    /// the network in use.
    /// </summary>
    string GetKeshSdkVersion();
}
