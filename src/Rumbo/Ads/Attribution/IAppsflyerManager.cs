/*
 * Contract for requesting, caching and handing out conversion data and for sending events; in
 * AppsflyerManager, requests, callbacks and events throw InvalidOperationException until
 * Initialize has run.
 */
namespace Rumbo.Ads.Attribution;

internal interface IAppsflyerManager
{
    string? AppsflyerId { get; }

    bool IsInitialized { get; }

    bool DidReceiveConversionData { get; }

    void Initialize();

    void SendConversionDataRequest();

    void ProcessConversionData(Action<AppsflyerConversionData> callback);

    void TrackRichEvent(string eventName, Dictionary<string, string>? eventData);

    void TrackEvent(string eventName, string eventValue);

    void ClearCachedConversionData();
}
