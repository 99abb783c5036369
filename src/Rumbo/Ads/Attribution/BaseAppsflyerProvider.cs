/*
 * Shared base for providers whose answer comes through a receiver node. Register hooks both
 * receiver events, and each report is wrapped as conversion data holding either the JSON or the
 * error, then raised as one response. Unregister must get the same receiver to undo this.
 */
namespace Rumbo.Ads.Attribution;

/// <summary>Turns the callback receiver's two reports into <see cref="ResponseReceived"/>.</summary>
internal abstract class BaseAppsflyerProvider : IAppsflyerProvider
{
    public event Action<AppsflyerConversionData>? ResponseReceived;

    public virtual void Register(AppsflyerTrackerCallbacks receiver)
    {
        receiver.OnConversionData += OnConversionData;
        receiver.OnConversionError += OnConversionError;
    }

    public virtual void Unregister(AppsflyerTrackerCallbacks receiver)
    {
        receiver.OnConversionData -= OnConversionData;
        receiver.OnConversionError -= OnConversionError;
    }

    public abstract string? GetAppsflyerId();

    public abstract void RequestConversionData();

    public abstract void TrackRichEvent(string eventName, Dictionary<string, string>? eventData);

    public abstract void TrackEvent(string eventName, string eventValue);

    /// <summary>
    /// Lets a subclass answer without a receiver, as the mock does from inside its request.
    /// </summary>
    protected void RaiseResponse(AppsflyerConversionData data) => ResponseReceived?.Invoke(data);

    private void OnConversionData(string data) => RaiseResponse(new AppsflyerConversionData { RawConversionData = data });

    private void OnConversionError(string error) => RaiseResponse(new AppsflyerConversionData { Error = error });
}
