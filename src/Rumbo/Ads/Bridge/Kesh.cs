using Rumbo.Engine.Diagnostics;

namespace Rumbo.Ads.Bridge;

/// <summary>
/// The game's one way to the ad-mediation SDK. It forwards every operation to the platform's SDK: the native
/// one on Android (when the engine has given its Android seam), otherwise the network the running game put in
/// with <see cref="UseSdk"/> (the desktop network), and until then none at all, which shows nothing.
/// Used from the main thread only.
/// </summary>
internal sealed class Kesh : IKeshSdk
{
    public const string DEFAULT_INTERSTITIAL = "Default Interstitial";
    public const string DEFAULT_REWARDED = "Default Rewarded";

#pragma warning disable IDE1006 // the bridge's established names
    private static Kesh? instance;

    private IKeshSdk sdk;
#pragma warning restore IDE1006

    private Kesh()
    {
        if (OperatingSystem.IsAndroid() && AndroidPlugin != null)
        {
            EngineLog.Info("Loading KESH Android wrapper");
            sdk = new KeshAndroid(AndroidPlugin);
        }
        else
        {
            EngineLog.Info("Loading KESH: no native SDK on this platform; the running game supplies its network");
            sdk = UnavailableKeshSdk.Instance;
        }

        // No crash reporter here to take the version as a custom key: it goes to the log, once per process.
        EngineLog.Info("KESH_SDK_version: " + GetKeshSdkVersion());
    }

    /// <summary>The façade, created on first use and kept for the process.</summary>
    public static Kesh Instance => instance ??= new Kesh();

    /// <summary>The engine's Android seam; an Android build sets it before the first use of <see cref="Instance"/>.</summary>
    public static IAndroidPlugin? AndroidPlugin { get; set; }

    /// <summary>The SDK the façade forwards to.</summary>
    public IKeshSdk Sdk => sdk;

    /// <summary>Puts in the network the running game uses (the desktop network, or a test's recorder).</summary>
    public void UseSdk(IKeshSdk network)
    {
        ArgumentNullException.ThrowIfNull(network);
        sdk = network;
    }

    /// <summary>Takes the network out again if it is still the one in use; nothing is shown after that.</summary>
    public void ReleaseSdk(IKeshSdk network)
    {
        if (ReferenceEquals(sdk, network))
        {
            sdk = UnavailableKeshSdk.Instance;
        }
    }

    public void Initialize(string appId, IKeshListener listener) => sdk.Initialize(appId, listener);

    public void SetPrivacyConsent(PrivacyConsent consent) => sdk.SetPrivacyConsent(consent);

    public void SetPrivacyConsent(PrivacyConsent consent, AdNetworkType network) => sdk.SetPrivacyConsent(consent, network);

    public void SetUserId(string userId) => sdk.SetUserId(userId);

    public void LoadInterstitial(string placementName) => sdk.LoadInterstitial(placementName);

    public void LoadRewardedVideo(string placementName) => sdk.LoadRewardedVideo(placementName);

    public bool IsInterstitialReady(string placementName) => sdk.IsInterstitialReady(placementName);

    public bool IsRewardedVideoReady(string placementName) => sdk.IsRewardedVideoReady(placementName);

    public void ShowInterstitial(string placementName) => sdk.ShowInterstitial(placementName);

    public void ShowRewardedVideo(string placementName) => sdk.ShowRewardedVideo(placementName);

    public void SetCustomProperty(string name, string value) => sdk.SetCustomProperty(name, value);

    public void SetServerCallbackData(string data) => sdk.SetServerCallbackData(data);

    public void SetUserUnderAgeOfConsent(bool isUnderAge) => sdk.SetUserUnderAgeOfConsent(isUnderAge);

    public void SetDebugLogEnabled(bool isDebugLogEnabled) => sdk.SetDebugLogEnabled(isDebugLogEnabled);

    public void TestIntegration() => sdk.TestIntegration();

    /// <summary>The bridge's own version name; the SDK is not asked.</summary>
    public string GetKeshSdkVersion() => VersionInfo.GetVersionName();
}
