/*
 * A provider that does nothing, so callers need no separate branch for attribution being off.
 */
namespace Rumbo.Ads.Attribution;

/// <summary>Attribution off: no id, no answer, nothing sent.</summary>
internal sealed class DisabledAppsflyerProvider : IAppsflyerProvider
{
#pragma warning disable CS0067 // never answers, by design
    public event Action<AppsflyerConversionData>? ResponseReceived;
#pragma warning restore CS0067

    public void Register(AppsflyerTrackerCallbacks receiver)
    {
    }

    public void Unregister(AppsflyerTrackerCallbacks receiver)
    {
    }

    /// <summary>
    /// The manager caches only a non-null id, so it asks again on each read.
    /// </summary>
    public string? GetAppsflyerId() => null;

    /// <summary>
    /// No response follows, so callbacks queued in the manager stay waiting.
    /// </summary>
    public void RequestConversionData()
    {
    }

    public void TrackRichEvent(string eventName, Dictionary<string, string>? eventData)
    {
    }

    public void TrackEvent(string eventName, string eventValue)
    {
    }
}
