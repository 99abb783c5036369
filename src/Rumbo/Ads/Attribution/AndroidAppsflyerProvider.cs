namespace Rumbo.Ads.Attribution;

/// <summary>The attribution SDK of a phone build, reached through its seam.</summary>
internal sealed class AndroidAppsflyerProvider(IAttributionSdk sdk) : BaseAppsflyerProvider
{
    public bool IsDebug { get; init; }

    public string AppflyerAppName { get; init; } = "";

    public string AppsflyerDeveloperKey { get; init; } = "";

    public override string? GetAppsflyerId() => sdk.GetAppsFlyerId();

    /// <summary>Configures and starts the SDK; it answers through the callback receiver.</summary>
    public override void RequestConversionData()
    {
        sdk.SetCollectIMEI(false);
        sdk.SetCollectAndroidID(false);
        sdk.SetAppID(AppflyerAppName);
        sdk.SetIsDebug(IsDebug);
        sdk.InitSDK(AppsflyerDeveloperKey, AppsflyerTrackerCallbacks.NODE_NAME);
    }

    public override void TrackRichEvent(string eventName, Dictionary<string, string>? eventData) =>
        sdk.SendRichEvent(eventName, eventData ?? new Dictionary<string, string>());

    public override void TrackEvent(string eventName, string eventValue) => sdk.SendEvent(eventName, eventValue);
}
