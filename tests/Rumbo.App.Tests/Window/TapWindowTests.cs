using System.Globalization;
using System.Numerics;
using Rumbo.App.Tests.Rendering;
using Rumbo.App.Tests.Support;
using Rumbo.Controller;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Panels;
using Rumbo.Scenes;
using Rumbo.Services.Shell;
using Rumbo.Tutorial;
using static Raylib_cs.Raylib;

namespace Rumbo.App.Tests.Window;

/// <summary>
/// The real game in a window, clicked with `xdotool click 1`: a press and release sent at once, as a
/// touchpad's tap sends them, with no frame between them. Every one must reach the game.
/// </summary>
public sealed class TapWindowTests : IClassFixture<WindowFixture>, IDisposable
{
    private const int CLICKS = 10;

    private static readonly string DATA_DIRECTORY = Path.Combine(AppContext.BaseDirectory, "data");

    private readonly WindowFixture _fixture;

    public TapWindowTests(WindowFixture fixture)
    {
        _fixture = fixture;
    }

    private GameHost Host => _fixture.Host;

    public void Dispose() => InjectSystem.Reset();

    [XdotoolFact]
    public void Every_instant_click_taps_the_road_in_the_tutorial_and_switches_the_tabs() => WindowProcess.Run(this, () =>
    {
        InjectSystem.Reset();
        _fixture.Window.Step();
        TermsPopup.StoreAgreement(Host.Preferences);
        GameScenes.Install(Host, new RumboSettings
        {
            ContentDirectory = DATA_DIRECTORY,
            Services = new() { Display = new() { FrameRate = 0 } },
            AdNetwork = Rumbo.Ads.Bridge.UnavailableKeshSdk.Instance,
        });
        _fixture.StepUntil(() => InjectSystem.Get<MainController>() is { IsLoaded: true } && DAL.instance?.GameState != null);
        var tutorial = Find<TutorialManager>();
        var ui = InjectSystem.Get<Rumbo.Panels.UI>()!;
        _fixture.StepUntil(() => tutorial.Step == TutorialStep.UnlockProduct && FaderGone());
        ClickAt(ui.BottomPanel.ProductGroup.GetFirstButton()!.ScreenCenter);
        Assert.Equal(TutorialStep.TapWheel, tutorial.Step);

        // The road during the tutorial's "tap the wheel" step: each click is one tap.
        var taps = 0;
        ui.BackPanelButton!.OnClick.AddListener(() => taps++);
        var road = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        for (var i = 0; i < CLICKS; i++)
        {
            ClickAt(road);
        }

        Assert.Equal(CLICKS, taps);

        // The tabs, once the tutorial is over (the stage reloaded as a stage change would): CAR and PRODUCTS in
        // turn, each click a switch.
        DAL.instance!.GameState.DidTutorial = true;
        AppLifeManager.Kept!.ChangeStage();
        _fixture.StepUntil(() => InjectSystem.Get<MainController>() is { IsLoaded: true } && InjectSystem.Get<Rumbo.Panels.UI>() != null && FaderGone());
        var switcher = Find<BottomPanelSwitcherUI>();
        var car = switcher.Panels.Single(p => p.Type == GameSceneBuilder.CAR_TAB);
        var products = switcher.Panels.Single(p => p.Type == GameSceneBuilder.PRODUCTS_TAB);
        var switches = 0;
        for (var i = 0; i < CLICKS; i++)
        {
            ClickAt(car.Tab!.ScreenCenter);
            switches += switcher.CurrentlySelectedPanel == car ? 1 : 0;
            ClickAt(products.Tab!.ScreenCenter);
        }

        Assert.Equal(CLICKS, switches);
        Assert.False(Host.Input.IsPointerHeld);
    });

    private bool FaderGone() => Find<WelcomeFaderUI>().Fader!.CanvasGroup is { BlocksRaycasts: false, Alpha: 0f };

    // One `xdotool click 1` at a point of the window, then a few frames.
    private void ClickAt(Vector2 point)
    {
        var origin = GetWindowPosition();
        Xdotool("mousemove", ((int)(origin.X + point.X)).ToString(CultureInfo.InvariantCulture), ((int)(origin.Y + point.Y)).ToString(CultureInfo.InvariantCulture));
        Steps(2);
        Xdotool("click", "1");
        Steps(3);
    }

    private void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Thread.Sleep(5);
            _fixture.Window.Step();
        }
    }


    private T Find<T>() where T : class => SceneSearch.Find<T>(Host);

    private static void Xdotool(params string[] args) => Tools.Run("xdotool", args);
}
