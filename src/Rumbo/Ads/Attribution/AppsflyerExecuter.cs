using Rumbo.TesselTools;
using Rumbo.TesselTools.Logs;

namespace Rumbo.Ads.Attribution;

/// <summary>
/// Install attribution in the shared-interface scene: picks the provider from its authored switches, asks for
/// the install's conversion data once per process and reports it through <see cref="GotAttributionData"/>;
/// sends named events with string values to the attribution service.
/// </summary>
internal sealed class AppsflyerExecuter : MonoSingleton<AppsflyerExecuter>
{
#pragma warning disable IDE1006 // authored field names
    public AppsflyerManager? appsFlyerManager;
#pragma warning restore IDE1006

    private bool _requested;

    /// <summary>The conversion data arrived without error: its raw JSON text.</summary>
    public static event Action<string>? GotAttributionData;

    /// <summary>Drops every listener of the static event; part of <see cref="Infrastructure.Boot.ProcessState.Reset"/>.</summary>
    internal static void ClearStaticListeners() => GotAttributionData = null;

    /// <summary>The platform's attribution SDK, where one exists; the desktop has none.</summary>
    public static IAttributionSdk? Sdk { get; set; }

    /// <summary>Authored: attribution off; no manager is made and nothing reaches the service.</summary>
    public bool Disabled { get; set; }

    /// <summary>Authored: the developer key for the attribution service. Never logged.</summary>
    public string AppsflyerDeveloperKey { get; set; } = "";

    /// <summary>Authored: the application id given to the SDK.</summary>
    public string BundleId { get; set; } = "";

    /// <summary>Authored: the SDK's debug mode.</summary>
    public bool Debug { get; set; }

    /// <summary>Authored: use the mock provider.</summary>
    public bool Mock { get; set; }

    /// <summary>The attribution id; none while disabled.</summary>
    public string? GetAppsflyerID() => appsFlyerManager?.AppsflyerId;

    /// <summary>Sends a named event with string values to the attribution service; nothing while disabled.</summary>
    public void SendEvent(string eventName, Dictionary<string, string>? data)
    {
        if (appsFlyerManager is { IsInitialized: true })
        {
            appsFlyerManager.TrackRichEvent(eventName, data ?? new Dictionary<string, string>());
        }
    }

    protected override void InternalInit()
    {
        if (Disabled)
        {
            return;
        }

        IAppsflyerProvider provider;
        if (Mock)
        {
            provider = new MockAppsflyerProvider();
        }
        else if (Sdk != null)
        {
            provider = new AndroidAppsflyerProvider(Sdk)
            {
                IsDebug = Debug,
                AppflyerAppName = BundleId,
                AppsflyerDeveloperKey = AppsflyerDeveloperKey,
            };
        }
        else
        {
            TesselLog.Log("Attribution has no SDK on this platform; it stays off.", LogLevelType.Warn);
            return;
        }

        appsFlyerManager = new AppsflyerManager(provider);
        appsFlyerManager.Initialize();
        appsFlyerManager.ProcessConversionData(OnAppsflyerCallback);
    }

    // The request waits for the first frame: the answer then becomes "Player_Attribution" after the session's
    // start has been posted, even when the provider answers at once, as the mock does.
    protected override void Start()
    {
        RequestOnce();
    }

    private void RequestOnce()
    {
        if (_requested || appsFlyerManager == null)
        {
            return;
        }

        _requested = true;
        appsFlyerManager.SendConversionDataRequest();
    }

    private static void OnAppsflyerCallback(AppsflyerConversionData data)
    {
        if (!data.IsError)
        {
            GotAttributionData?.Invoke(data.RawConversionData ?? "");
        }
    }
}
