using System.Numerics;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Interface;
using Rumbo.Interface.Kit;

namespace Rumbo.Scenes;

// The game screen: one portrait canvas laid out for 540 x 960 units, which keeps its layout at any window size
// (the panels keep their width and stay at the top and bottom; the road between takes what is left). Children
// draw in order, later over earlier, and a press goes to the top-most widget that takes it.
internal static partial class GameSceneBuilder
{
    public const string CANVAS_NODE = "Screen";
    public const float SCREEN_WIDTH = 540f;
    public const float SCREEN_HEIGHT = 960f;

    /// <summary>Where on the screen the car's wheel turns (as a share of width and height), for the pointers at it.</summary>
    public static readonly Vector2 WHEEL_ON_SCREEN = new(0.28f, 0.47f);

    static partial void BuildScreen(GameSceneContext context)
    {
        var canvas = context.Add<Canvas>(CANVAS_NODE);
        canvas.ReferenceResolution = new Vector2(SCREEN_WIDTH, SCREEN_HEIGHT);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Node;

        var ui = root.AddComponent<Rumbo.Panels.UI>();
        ui.BackPanelButton = BuildTapArea(root);
        BuildIndicators(context, root);
        var stages = BuildStageList(root);
        var top = BuildTopPanel(root, stages);
        var bottom = BuildBottomPanel(root);
        ui.TopPanel = top.Panel;
        ui.BottomPanel = bottom.Panel;
        BuildDebugPanel(context, root);
        var collectPopup = BuildCollectPopup(root, top.Wallet);
        BuildTutorial(root, ui.BackPanelButton, top, bottom, collectPopup);
        BuildOfflinePopup(context, root);
        BuildStageEntryPrompt(root, stages);
        BuildToast(root);
        BuildWelcome(root);
    }

    // The tap area lies behind every panel. Its origin is put where the wheel turns, which is where the
    // tutorial's hand points when it asks for taps.
    private static Button BuildTapArea(Node root)
    {
        var node = UiKit.Fill(root, "TapArea");
        RectTransform.Of(node).Pivot = WHEEL_ON_SCREEN;
        return UiKit.InvisibleButton(node);
    }

    // The floating "$ " indicators: the manager's copies go under its own node, so that node joins the screen.
    private static void BuildIndicators(GameSceneContext context, Node root)
    {
        var layer = UiKit.Fill(root, "Indicators");
        var manager = context.Find<IndicatorManager>();
        if (manager == null)
        {
            return;
        }

        manager.Node.SetParent(layer);
        RectTransform.Of(manager.Node).Stretch();
        var template = Node.CreateTemplate("Indicator");
        var rect = RectTransform.Of(template);
        rect.Place(WHEEL_ON_SCREEN, new Vector2(220f, 44f), new Vector2(60f, -75f));
        var label = UiKit.Text(template, "", 30f, ScreenPalette.OnDark, TextAlignment.Center, bold: true);
        label.Outline = true;
        label.OutlineColor = new Color(24, 96, 44);
        label.OutlineWidth = 1.5f;
        template.AddComponent<FloatingText>();
        var driver = template.AddComponent<IndicatorDriver>();
        driver.Label = label;
        manager.OriginalIndicator = driver;
    }
}
