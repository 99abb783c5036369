using System.Numerics;
using Rumbo.App.Tests.Rendering;
using Rumbo.App.Tests.Support;
using Rumbo.Controller;
using Rumbo.Engine;
using Rumbo.Engine.Raylib.Text;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Interface;
using Rumbo.Model;
using Rumbo.Offline;
using Rumbo.Panels;
using Rumbo.Scenes;
using Rumbo.Services.Shell;
using Rumbo.Timing;

namespace Rumbo.App.Tests;

/// <summary>
/// The game screen in a real window, as a player sees it: the main screen, the three tabs, the collect popup
/// and the stage list. Each is captured (into RUMBO_SCREENSHOTS when that names a folder), each must differ
/// from the others, and in each no visible text is cut and no two texts overlap.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class ScreenWindowTests : IClassFixture<WindowFixture>, IDisposable
{

    private static readonly string DATA_DIRECTORY = Path.Combine(AppContext.BaseDirectory, "data");

    private readonly WindowFixture _fixture;
    private readonly TempDirectory _temp = new();
    private readonly string _shots;

    public ScreenWindowTests(WindowFixture fixture)
    {
        _fixture = fixture;
        var asked = Environment.GetEnvironmentVariable("RUMBO_SCREENSHOTS");
        _shots = string.IsNullOrEmpty(asked) ? _temp.Path : Path.GetFullPath(asked);
        Directory.CreateDirectory(_shots);
    }

    private GameHost Host => _fixture.Host;

    public void Dispose()
    {
        ProcessState.Reset();
        _temp.Dispose();
    }

    [DisplayFact]
    public void The_main_screen_its_tabs_the_collect_popup_and_the_stage_list_each_show_whole_and_differ() => WindowProcess.Run(this, () =>
    {
        ProcessState.Reset();
        _fixture.Window.Step();
        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(Host.Preferences);
        GameScenes.Install(Host, new RumboSettings
        {
            ContentDirectory = DATA_DIRECTORY,
            Services = new() { Display = new() { FrameRate = 0 } },
            AdNetwork = Rumbo.Ads.Bridge.UnavailableKeshSdk.Instance,
        });
        Capture("welcome.png", settle: 20);
        _fixture.StepUntil(() => InjectSystem.Get<MainController>() is { IsLoaded: true } && DAL.instance?.GameState != null);
        Capture("tutorial-start.png", settle: 150);
        PlayTutorial();

        // A player some minutes in, past the tutorial: the stage is reloaded as a stage change would.
        var state = DAL.instance!.GameState;
        Assert.True(state.DidTutorial);
        state.Level = 7;
        state.Experience = 12;
        state.CurrencyOwned = 1_234_567;
        state.Stages[0].Products[0].IsAcquired = true;
        state.Stages[0].Products[0].ProductLevel = 12;
        state.Stages[0].Products[1].IsAcquired = true;
        state.Stages[0].Products[1].ProductLevel = 3;
        state.Stages[0].CarUpgrades.AutoDriveLevel = 4;
        state.Stages[0].CarUpgrades.SpeedLevel = 2;
        state.LogoutTime = DeviceClock.ToFileTime(DeviceClock.Now.AddHours(-2));
        AppLifeManager.Kept!.ChangeStage();
        _fixture.StepUntil(() => InjectSystem.Get<MainController>() is { IsLoaded: true } && InjectSystem.Get<Rumbo.Panels.UI>() != null
            && !Find<WelcomeFaderUI>().Fader!.CanvasGroup!.BlocksRaycasts && Find<WelcomeFaderUI>().Fader!.CanvasGroup!.Alpha == 0f);
        var ui = InjectSystem.Get<Rumbo.Panels.UI>()!;
        var switcher = Find<BottomPanelSwitcherUI>();
        var offline = Find<OfflineManager>();
        _fixture.StepUntil(() => offline.IsPopupOpen);
        Capture("offline-popup.png", settle: 160);
        CheckTexts("offline popup", overlapsMatter: false);
        Click(offline.CollectButton!);
        Assert.False(offline.IsPopupOpen);

        var shots = new List<(string Name, PngImage Image)>();
        shots.Add(Capture("main.png", settle: 30));
        CheckTexts("main screen", overlapsMatter: true);

        foreach (var (type, name) in new[] { (GameSceneBuilder.CAR_TAB, "tab-car.png"), (GameSceneBuilder.BOOSTS_TAB, "tab-boosts.png"), (GameSceneBuilder.PRODUCTS_TAB, "tab-products.png") })
        {
            Click(switcher.Panels.Single(p => p.Type == type).Tab!);
            shots.Add(Capture(name, settle: 20));
            CheckTexts(type + " tab", overlapsMatter: true);
        }

        DAL.instance!.GameState.CurrencyToClaim = 3450;
        EconomyManagerView();
        Click(ui.TopPanel.WalletInfo.CollectButton!);
        Assert.True(ui.TopPanel.WalletInfo.CollectPopup!.IsShown);
        shots.Add(Capture("collect-popup.png", settle: 30));
        CheckTexts("collect popup", overlapsMatter: false);
        Click(ui.TopPanel.WalletInfo.CollectPopup.RvBtn!);
        Capture("toast.png", settle: 25);
        CheckTexts("toast", overlapsMatter: false);
        Click(ui.TopPanel.WalletInfo.CollectPopup.CollectBtn!);

        // The toast goes first, so that nothing lies over the list.
        _fixture.StepUntil(() => Rumbo.Interface.MessagePrompter.instance!.ShownMessage == null);
        Click(ui.TopPanel.StageSelection.AccessButton!);
        Assert.True(ui.TopPanel.StageSelection.IsShowing);
        shots.Add(Capture("stage-list.png", settle: 40));
        CheckTexts("stage list", overlapsMatter: false);

        // A player who can just pay for the second stage sees what its first product costs beside its price;
        // entering it with the little left over asks first.
        var stages = ui.TopPanel.StageSelection;
        state = DAL.instance!.GameState;
        state.Level = 40;
        state.CurrencyOwned = Rumbo.Model.DAL.instance!.GameDefinition.Stages[1].UnlockCost + 20;
        stages.Refresh();
        Capture("stage-list-for-sale.png", settle: 10);
        CheckTexts("stage list with a stage for sale", overlapsMatter: false);
        Click(stages.StageRows[1].Button!);
        Assert.True(state.Stages[1].IsAcquired);
        Click(stages.StageRows[1].Button!);
        Assert.True(stages.EntryPrompt!.IsShown);
        Capture("stage-entry-prompt.png", settle: 30);
        CheckTexts("stage entry prompt", overlapsMatter: false);
        Click(stages.EntryPrompt.StayButton!);
        Assert.False(stages.EntryPrompt.IsShown);
        Assert.Equal(0, state.StageIndex);

        for (var i = 0; i < shots.Count; i++)
        {
            for (var j = i + 1; j < shots.Count; j++)
            {
                Assert.True(DifferingPixels(shots[i].Image, shots[j].Image) > 2000, $"{shots[i].Name} and {shots[j].Name} look the same");
            }
        }
    });

    // The tutorial as a player plays it, with the pointer: unlock the first product, tap the road until a crush
    // pays, collect, open the car tab, buy the auto-drive; each step's hand is captured.
    private void PlayTutorial()
    {
        var tutorial = Find<Rumbo.Tutorial.TutorialManager>();
        var products = InjectSystem.Get<Rumbo.Panels.UI>()!.BottomPanel.ProductGroup;
        Click(products.GetFirstButton()!);
        Assert.Equal(Rumbo.Tutorial.TutorialStep.TapWheel, tutorial.Step);
        Capture("tutorial-tap.png", settle: 30);
        var road = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        for (var i = 0; i < 400 && tutorial.Step == Rumbo.Tutorial.TutorialStep.TapWheel; i++)
        {
            Host.Input.QueueClick(road);
            for (var f = 0; f < 6; f++)
            {
                _fixture.Window.Step();
            }
        }

        Assert.Equal(Rumbo.Tutorial.TutorialStep.Collect, tutorial.Step);
        Capture("tutorial-collect.png", settle: 30);

        var ui = InjectSystem.Get<Rumbo.Panels.UI>()!;
        Click(ui.TopPanel.WalletInfo.CollectButton!);
        Capture("tutorial-popup.png", settle: 30);
        Click(ui.TopPanel.WalletInfo.CollectPopup!.CollectBtn!);
        Assert.Equal(Rumbo.Tutorial.TutorialStep.OpenCarTab, tutorial.Step);
        Capture("tutorial-car-tab.png", settle: 30);
        Click(tutorial.CarCategory!);
        Assert.Equal(Rumbo.Tutorial.TutorialStep.BuyAutoDrive, tutorial.Step);
        Capture("tutorial-auto-drive.png", settle: 30);
        Click(tutorial.AutoDrive!);
        Assert.Equal(Rumbo.Tutorial.TutorialStep.Finished, tutorial.Step);
    }

    private static void EconomyManagerView() => Rumbo.Economy.EconomyManager.instance!.Initialize();


    private void Click(Widget widget)
    {
        var target = widget is Selectable ? widget : widget.GetComponent<Button>() as Widget ?? widget;
        Host.Input.QueueClick(target.ScreenCenter);
        _fixture.Window.Step();
        _fixture.Window.Step();
    }

    private (string, PngImage) Capture(string name, int settle)
    {
        for (var i = 0; i < settle; i++)
        {
            _fixture.Window.Step();
        }

        var path = Path.Combine(_shots, name);
        Assert.True(_fixture.Window.Step(path));
        return (name, PngImage.Load(path));
    }

    private T Find<T>() where T : class => SceneSearch.Find<T>(Host);

    // The check below at the window's size and at 720 x 1280 (laid out for that size for the check only; the
    // window sets its own size back at its next frame). Text is drawn from a ladder of font sizes, so a larger
    // window is not simply the smaller one scaled.
    private void CheckTexts(string where, bool overlapsMatter)
    {
        var width = Screen.Width;
        var height = Screen.Height;
        CheckTextsAtSize(where, overlapsMatter);
        try
        {
            Screen.SetSize(720, 1280);
            CheckTextsAtSize(where + " at 720 x 1280", overlapsMatter);
        }
        finally
        {
            Screen.SetSize(width, height);
        }
    }

    // Every text on screen fits its rectangle at the size it is drawn (measured with the face it is drawn in),
    // lies inside the window unless wholly off it, and, on a screen without popups, overlaps no other text.
    private void CheckTextsAtSize(string where, bool overlapsMatter)
    {
        var ui = UiSystem.Of(Host);
        var fonts = Assert.IsType<FontLibrary>(ui.TextMeasurer);
        var labels = new List<(Label Label, UiRect Rect)>();
        foreach (var item in ui.BuildDrawList())
        {
            if (item.Label is not { } label || item.Color.A < 40 || IsEffect(label.Node))
            {
                continue;
            }

            var rect = item.Rect;
            var onScreen = rect.Right > 0 && rect.X < Screen.Width && rect.Bottom > 0 && rect.Y < Screen.Height;
            if (!onScreen)
            {
                continue;
            }

            Assert.True(rect.X >= -0.5f && rect.Right <= Screen.Width + 0.5f && rect.Y >= -0.5f && rect.Bottom <= Screen.Height + 0.5f,
                $"{where}: \"{label.Text}\" at {rect} is cut by the window's edge");
            var ink = rect;
            if (!label.Wrap)
            {
                var width = FontLibrary.MeasureWidth(label.Text, item.FontSize, fonts.Face(item.FontSize, label.Bold, label.FontName));
                var height = item.FontSize * label.LineSpacing;
                Assert.True(width <= rect.Width + 1f, $"{where}: \"{label.Text}\" needs {width:0} px but has {rect.Width:0}");
                Assert.True(height <= rect.Height + 1f, $"{where}: \"{label.Text}\" is taller than its box");
                ink = InkRect(rect, width, height, label.Alignment);
            }

            labels.Add((label, ink));
        }

        Assert.NotEmpty(labels);
        if (!overlapsMatter)
        {
            return;
        }

        for (var i = 0; i < labels.Count; i++)
        {
            for (var j = i + 1; j < labels.Count; j++)
            {
                var a = labels[i].Rect;
                var b = labels[j].Rect;
                var overlap = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 1f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 1f;
                Assert.False(overlap, $"{where}: \"{labels[i].Label.Text}\" {a} overlaps \"{labels[j].Label.Text}\" {b}");
            }
        }
    }

    // Where the text itself lies in its box, by its alignment.
    private static UiRect InkRect(UiRect box, float width, float height, TextAlignment alignment)
    {
        var x = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => box.X,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => box.Right - width,
            _ => box.X + ((box.Width - width) / 2f),
        };
        var y = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => box.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => box.Bottom - height,
            _ => box.Y + ((box.Height - height) / 2f),
        };
        return new UiRect(x, y, width, height);
    }

    // Floating indicators drift over everything by design.
    // A floating earning, or a label caught mid-punch (the waiting figure swells for a moment with each earning):
    // the overlap check is about the layout at rest.
    private static bool IsEffect(Node node)
    {
        if (node.GetComponent<FloatingText>() != null)
        {
            return true;
        }

        for (var n = node; n != null; n = n.Parent)
        {
            if (n.LocalScale.X > 1.001f || n.LocalScale.Y > 1.001f)
            {
                return true;
            }
        }

        return false;
    }

    private static int DifferingPixels(PngImage a, PngImage b)
    {
        var count = 0;
        for (var i = 0; i + 3 < a.Rgba.Length && i + 3 < b.Rgba.Length; i += 4)
        {
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 30)
            {
                count++;
            }
        }

        return count;
    }
}
