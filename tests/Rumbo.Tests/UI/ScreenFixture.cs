using System.Numerics;
using Rumbo.Controller;
using Rumbo.Engine;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Panels;
using Rumbo.Scenes;
using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;
using Rumbo.Tests.Ads;
using Rumbo.Tests.Infrastructure;
using Rumbo.Tutorial;

namespace Rumbo.Tests.UI;

/// <summary>
/// The real game headless, with the shipped data, booted until the welcome screen has gone and the screen takes
/// presses. Presses are pointer clicks at widgets' places on the 540 x 960 window, as a player's would be.
/// </summary>
public class ScreenFixture : HostScope
{
    public const int MAX_BOOT_FRAMES = 60 * 30;

    public static readonly string DATA_DIRECTORY = Path.Combine(AppContext.BaseDirectory, "data");

    /// <param name="desktopAds">Given: the game runs the desktop ad network, with its real threads, on these settings.</param>
    public ScreenFixture(PreferenceStore? store = null, Action<GameState>? prepare = null, bool debug = false, Action<GameHost>? beforeInstall = null, AdsSettings? desktopAds = null)
    {
        Host.Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
        if (store != null)
        {
            Host.Preferences = store;
        }

        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(Host.Preferences);
        beforeInstall?.Invoke(Host);
        GameScenes.Install(Host, new RumboSettings
        {
            ContentDirectory = DATA_DIRECTORY,
            Debug = debug,
            Headless = true,
            AdNetwork = desktopAds == null ? Ads : null,
            Services = new ServiceSettings { Ads = desktopAds ?? new AdsSettings() },
        });
        Assert.True(
            Host.RunUntil(() => InjectSystem.Get<MainController>() is { IsLoaded: true, IsStarted: true } && DAL.instance?.GameState != null, MAX_BOOT_FRAMES),
            "The game did not boot: " + string.Join(" | ", Errors));
        prepare?.Invoke(State);
        Assert.True(Host.RunUntil(() => !Find<WelcomeFaderUI>().Fader!.CanvasGroup!.BlocksRaycasts && Welcome.CanvasGroup!.Alpha == 0f, MAX_BOOT_FRAMES));
    }

    /// <summary>The ad network the game talks to: it records, and reports only what a test makes it report.</summary>
    public RecordingKeshSdk Ads { get; } = new();

    public DAL Dal => DAL.instance!;

    public GameState State => Dal.GameState;

    public StageState StageState => State.Stages[State.StageIndex];

    public Rumbo.Panels.UI Ui => InjectSystem.Get<Rumbo.Panels.UI>()!;

    public ProductGroupUI Products => Ui.BottomPanel.ProductGroup;

    public UpgradesGroupUI Upgrades => Ui.BottomPanel.UpgradeGroup;

    public BoostersGroupUI Boosters => Ui.BottomPanel.BoostsGroup;

    public WalletInfoUI Wallet => Ui.TopPanel.WalletInfo;

    public StageSelectionUI Stages => Ui.TopPanel.StageSelection;

    public CollectPopup CollectPopup => Wallet.CollectPopup!;

    public BottomPanelSwitcherUI Switcher => Find<BottomPanelSwitcherUI>();

    public TutorialManager Tutorial => Find<TutorialManager>();

    public global::Rumbo.Infrastructure.Tools.CanvasFader Welcome => Find<WelcomeFaderUI>().Fader!;

    public UiSystem UiSystem => UiSystem.Of(Host);

    /// <summary>Clicks at the widget's centre and lets the press play out.</summary>
    public void Click(Widget widget, int frames = 2)
    {
        Assert.True(widget.IsActiveAndEnabled, widget.Node.Name + " is not on screen");
        Click(widget.ScreenCenter, frames);
    }

    public void Click(Vector2 point, int frames = 2)
    {
        Host.Input.QueueClick(point);
        Host.RunFrames(frames);
    }

    /// <summary>Where a tap lands on the road, clear of every panel.</summary>
    public Vector2 RoadPoint => new(Screen.Width * 0.5f, Screen.Height * 0.4f);

    /// <summary>Taps the road until a crush has paid into the waiting balance.</summary>
    public void TapUntilMoneyWaits(int maxTaps = 400)
    {
        for (var i = 0; i < maxTaps && State.CurrencyToClaim == 0; i++)
        {
            Click(RoadPoint, 6);
        }

        Assert.True(State.CurrencyToClaim > 0, "No crush paid after " + maxTaps + " taps");
    }

    public override void Dispose()
    {
        Ads.Dispose();
        base.Dispose();
    }
}
