using Rumbo.Engine;

namespace Rumbo.Ads.Attribution;

/// <summary>
/// The node the attribution SDK calls back, found by its fixed name: the install's conversion data (a JSON
/// text) or the error it met, on the main thread.
/// </summary>
internal sealed class AppsflyerTrackerCallbacks : Component
{
    public const string NODE_NAME = "AppsflyerTrackerCallbacks";

    private static readonly List<AppsflyerTrackerCallbacks> LIVE = new();

    public event Action<string>? OnConversionData;

    public event Action<string>? OnConversionError;

    /// <summary>Every receiver alive now, oldest first.</summary>
    public static IReadOnlyList<AppsflyerTrackerCallbacks> Live => LIVE;

    /// <summary>The receiver the SDK would reach by the name it was given at start.</summary>
    public static AppsflyerTrackerCallbacks? Find(string nodeName)
    {
        for (var i = LIVE.Count - 1; i >= 0; i--)
        {
            if (LIVE[i].Name == nodeName && !LIVE[i].IsDestroyed)
            {
                return LIVE[i];
            }
        }

        return null;
    }

    /// <summary>Called by the SDK with the conversion data.</summary>
    public void ReceiveConversionData(string data) => OnConversionData?.Invoke(data);

    /// <summary>Called by the SDK when the conversion data could not be had.</summary>
    public void ReceiveConversionError(string error) => OnConversionError?.Invoke(error);

    protected override void Awake() => LIVE.Add(this);

    protected override void OnDestroy() => LIVE.Remove(this);
}
