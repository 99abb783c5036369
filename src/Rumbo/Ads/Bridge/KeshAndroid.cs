using System.Globalization;

namespace Rumbo.Ads.Bridge;

/// <summary>
/// The SDK on Android: one static call on the SDK's native plugin class per operation, with the activity where
/// the native method wants it. Errors raised by the native calls reach the caller.
/// </summary>
internal sealed class KeshAndroid : IKeshSdk
{
    public const string PLUGIN_CLASS = "com.orvane.sdk.engine.KeshEnginePlugin";

    private readonly IAndroidPlugin _android;

    public KeshAndroid(IAndroidPlugin android)
    {
        ArgumentNullException.ThrowIfNull(android);
        _android = android;
        pluginClass = android.NewObject(PLUGIN_CLASS);
    }

#pragma warning disable IDE1006 // the bridge's established name
    /// <summary>The handle on the native plugin class, made once by constructing one object of it.</summary>
    public object pluginClass { get; }
#pragma warning restore IDE1006

    /// <summary>The letter the SDK knows a network by; an unknown network sends the empty string.</summary>
    public static string NetworkLetter(AdNetworkType network) => network switch
    {
        AdNetworkType.FAN => "F",
        AdNetworkType.ADMOB => "A",
        AdNetworkType.ENGINE_ADS => "U",
        AdNetworkType.VUNGLE => "V",
        AdNetworkType.APPLOVIN => "L",
        AdNetworkType.IRONSOURCE => "I",
        _ => "",
    };

    public void Initialize(string appId, IKeshListener listener) =>
        Call("init", Activity(), appId, new KeshPluginListenerProxy { Listener = listener });

    public void SetPrivacyConsent(PrivacyConsent consent) => Call("setPrivacyConsent", Activity(), (int)consent);

    public void SetPrivacyConsent(PrivacyConsent consent, AdNetworkType network) =>
        Call("setPrivacyConsent", Activity(), (int)consent, NetworkLetter(network));

    public void SetUserId(string userId) => Call("setUserId", userId);

    public void LoadInterstitial(string placementName) => Call("loadInterstitial", Activity(), placementName);

    public void LoadRewardedVideo(string placementName) => Call("loadRewardedVideo", Activity(), placementName);

    public bool IsInterstitialReady(string placementName) =>
        _android.CallStatic<bool>(pluginClass, "isInterstitialReady", placementName);

    public bool IsRewardedVideoReady(string placementName) =>
        _android.CallStatic<bool>(pluginClass, "isRewardedVideoReady", placementName);

    public void ShowInterstitial(string placementName) => Call("showInterstitial", placementName);

    public void ShowRewardedVideo(string placementName) => Call("showRewardedVideo", placementName);

    public void SetCustomProperty(string name, string value) => Call("setCustomProperty", name, value);

    public void SetServerCallbackData(string data) => Call("setServerCallbackData", data);

    public void SetUserUnderAgeOfConsent(bool isUnderAge) => Call("setUserUnderAgeOfConsent", Activity(), isUnderAge);

    public void SetDebugLogEnabled(bool isDebugLogEnabled) => Call("setDebugLogEnabled", isDebugLogEnabled);

    public void TestIntegration() => Call("testIntegration", Activity());

    public string GetKeshSdkVersion() =>
        "A" + _android.CallStatic<int>(pluginClass, "getKeshSdkVersion").ToString(CultureInfo.InvariantCulture);

    private object Activity() => _android.CurrentActivity();

    private void Call(string method, params object?[] args) => _android.CallStatic(pluginClass, method, args);
}
