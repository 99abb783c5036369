/*
 * Sits between callers who want the install's conversion data and a provider that answers by
 * event, at once or later. Initialize must come first: it makes the receiver node, subscribes to
 * the provider's response and registers the node with it. ProcessConversionData then queues a
 * callback and SendConversionDataRequest starts the request. The response is cached, errors
 * included, and handed to the queue; until the cache is cleared, later callers are answered from
 * it directly.
 */
using Rumbo.Engine;
using Rumbo.TesselTools.Logs;

namespace Rumbo.Ads.Attribution;

/// <summary>
/// Asks the provider for the install's conversion data once, caches the answer and hands it to every callback,
/// those waiting for it and those that come later.
/// </summary>
internal sealed class AppsflyerManager(IAppsflyerProvider provider) : IAppsflyerManager
{
    private readonly EngineLogger _logger = new("AppsflyerManager");
    private readonly IAppsflyerProvider? _appsflyerProvider = provider;
    private readonly List<Action<AppsflyerConversionData>> _conversionDataCallbacks = new();
    private AppsflyerTrackerCallbacks? _appsflyerTrackerCallbacks;
    private string? _cachedAppsflyerId;
    private AppsflyerConversionData? _cachedConversionData;
    private bool _isInitialized;

    /// <summary>The attribution id, asked of the provider until it gives one, then cached.</summary>
    public string? AppsflyerId => _cachedAppsflyerId ??= _appsflyerProvider?.GetAppsflyerId();

    public bool IsInitialized => _appsflyerProvider != null && _isInitialized;

    public bool DidReceiveConversionData => _cachedConversionData != null;

    /// <summary>The receiver node the SDK calls back; for tests that play the SDK.</summary>
    public AppsflyerTrackerCallbacks? Receiver => _appsflyerTrackerCallbacks;

    public void Initialize()
    {
        if (_appsflyerProvider == null)
        {
            throw new InvalidOperationException("Cannot initialize with a null provider");
        }

        // Callbacks queued before a repeated initialisation are dropped here and get no answer.
        _conversionDataCallbacks.Clear();
        _appsflyerTrackerCallbacks = CreateReceiver();
        // Removing the handler first keeps a single subscription when Initialize runs again; two
        // would handle each response twice.
        _appsflyerProvider.ResponseReceived -= OnConversionDataReceived;
        _appsflyerProvider.ResponseReceived += OnConversionDataReceived;
        _appsflyerProvider.Register(_appsflyerTrackerCallbacks);
        _isInitialized = true;
    }

    public void ProcessConversionData(Action<AppsflyerConversionData> callback)
    {
        RequireInitialized();
        if (_cachedConversionData != null)
        {
            // Runs inside this call, before it returns, and the callback is not queued, so it
            // hears no later response.
            callback(_cachedConversionData);
            return;
        }

        _conversionDataCallbacks.Add(callback);
    }

    public void SendConversionDataRequest()
    {
        RequireInitialized();
        _logger.Log("Requesting conversion data from appsflyer", LogLevelType.Log);
        // Cleared before the request because a provider may answer inside the call, as the mock
        // does; clearing afterwards would discard that answer.
        _cachedConversionData = null;
        _appsflyerProvider!.RequestConversionData();
    }

    public void TrackRichEvent(string eventName, Dictionary<string, string>? eventData)
    {
        RequireInitialized();
        _appsflyerProvider!.TrackRichEvent(eventName, eventData ?? new Dictionary<string, string>());
    }

    public void TrackEvent(string eventName, string eventValue)
    {
        RequireInitialized();
        _appsflyerProvider!.TrackEvent(eventName, eventValue);
    }

    /// <summary>
    /// Sends no new request: callbacks added from now on wait until the next response arrives.
    /// </summary>
    public void ClearCachedConversionData() => _cachedConversionData = null;

    private void OnConversionDataReceived(AppsflyerConversionData data)
    {
        _logger.Log("Got conversion data response from appsflyer: {0}", LogLevelType.Log, data);
        // Cached before the callbacks run, so one that calls ProcessConversionData again is
        // answered at once. The queue is copied and emptied first, so each registration is served
        // once and callbacks may add to the list during the loop.
        _cachedConversionData = data;
        var waiting = _conversionDataCallbacks.ToArray();
        _conversionDataCallbacks.Clear();
        foreach (var callback in waiting)
        {
            callback(data);
        }
    }

    private void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("Not initialized");
        }
    }

    // One receiver at a time: a second initialisation replaces the node the SDK would call.
    private static AppsflyerTrackerCallbacks CreateReceiver()
    {
        // Destroying a receiver takes it out of Live, hence the loop over a copy.
        foreach (var old in AppsflyerTrackerCallbacks.Live.ToArray())
        {
            Node.Destroy(old.Node);
        }

        var node = new Node(AppsflyerTrackerCallbacks.NODE_NAME);
        GameHost.Current.Scenes.DontDestroyOnLoad(node);
        return node.AddComponent<AppsflyerTrackerCallbacks>();
    }
}
