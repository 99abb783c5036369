namespace Rumbo.Ads.Attribution;

/// <summary>The seam to the attribution service: the real SDK where there is one, a mock, or nothing.</summary>
internal interface IAppsflyerProvider
{
    event Action<AppsflyerConversionData>? ResponseReceived;

    void Register(AppsflyerTrackerCallbacks receiver);

    void Unregister(AppsflyerTrackerCallbacks receiver);

    string? GetAppsflyerId();

    void RequestConversionData();

    void TrackRichEvent(string eventName, Dictionary<string, string>? eventData);

    void TrackEvent(string eventName, string eventValue);
}
