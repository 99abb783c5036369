using Rumbo.Ads;
using Rumbo.Ads.Attribution;
using Rumbo.Controller;
using Rumbo.Economy;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Model;
using Rumbo.Panels;
using Rumbo.Services.Analytics;
using Rumbo.Services.Notifications;
using Rumbo.Services.Shell;
using Rumbo.Services.Vibration;
using Rumbo.TesselTools.Logs;
using Rumbo.Timing;

namespace Rumbo.Infrastructure.Boot;

/// <summary>
/// The one place that knows the game's process-wide state (the injection registry, the statics and static events
/// of the design, the services' settable seams) and puts it back as a fresh process has it. A stage change clears
/// only what belongs to the game scene it reloads; a new run in the same process (every test) clears everything.
/// A static added to the game is added here too.
/// </summary>
public static class ProcessState
{
    /// <summary>
    /// What a stage change clears before the game scene is loaded again: the injection registry, so the reloaded
    /// scene's components register and inject afresh. The services that outlive the stage keep their state.
    /// </summary>
    public static void ResetForStageChange() => InjectSystem.Reset();

    /// <summary>Everything process-wide back to its state at the start of the process.</summary>
    public static void Reset()
    {
        ResetForStageChange();
        AppLifeManager.ForgetKept();

        // Static events: a listener of an earlier run would hear this one.
        EconomyManager.ClearStaticListeners();
        MainController.ClearStaticListeners();
        AdsManager.ClearStaticListeners();
        Lobby.ClearStaticListeners();
        AppsflyerExecuter.ClearStaticListeners();

        // The services' own statics and seams.
        AnalyticsManager.ResetForTests();
        NotificationManager.Reset();
        TesselAdIdentifierUtil.ResetForTests();
        PersistanceManager<GameState>.ResetSettings();
        BasicLogger.ResetTimeCache();
        AdsManager.IsRVAvailable = false;
        DeviceClock.Source = null;
        DeviceVibration.Device = null;
        DebugPanel.FreeShopMode = false;
        RatingAnalytics.Sink = LogCustomEventSink.Instance;
        UrlOpener.Starter = SystemProcessStarter.Instance;
    }
}
