using System.Numerics;
using Rumbo.Ads;
using Rumbo.Ads.Bridge;
using Rumbo.Ads.Desktop;
using Rumbo.Engine;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Interface.Kit;

namespace Rumbo.Scenes;

// The adverts: the dispatcher first, since the network's first report needs it, then the network the bridge
// forwards to (the desktop network with its overlay, unless the settings bring one), then the manager, which
// initialises the network on its first frame.
internal static partial class SharedSceneBuilder
{
    public const string DISPATCHER_NODE = "MainThreadDispatcher";
    public const string ADS_NODE = "AdsManager";
    public const string ADVERT_CANVAS_NODE = "Adverts";
    public const string GAME_NAME = "RUMBO";
    public const string ADVERT_TAGLINE = "Crush it all. Tap to drive!";
    public const string LEARN_MORE = "Learn more";

    static partial void BuildAds(Scene scene, RumboSettings settings)
    {
        new Node(DISPATCHER_NODE).AddComponent<MainThreadDispatcher>();
        if (settings.AdNetwork is { } network)
        {
            Kesh.Instance.UseSdk(network);
        }
        else
        {
            var desktop = new DesktopAdNetwork(settings.Services.Ads, GameHost.Current.Clock, new Random(GameHost.Current.Seed))
            {
                // Nobody is there to press close in a headless run or in autoplay.
                ClosesByItself = settings.Headless || settings.Autoplay != null,
            };
            Kesh.Instance.UseSdk(desktop);
            GameHost.Current.AddSystem(new DesktopAdNetworkSync(desktop, GameHost.Current));
            BuildAdvertOverlay(desktop);
        }

        var ads = new Node(ADS_NODE).AddComponent<AdsManager>();
        ads.AndroidAppKey = settings.Services.Ads.AppKey;
        ads._debugPrint = settings.Debug;
    }

    private static DesktopAdOverlay BuildAdvertOverlay(DesktopAdNetwork network)
    {
        var canvas = new Node(ADVERT_CANVAS_NODE).AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(GameSceneBuilder.SCREEN_WIDTH, GameSceneBuilder.SCREEN_HEIGHT);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        canvas.SortOrder = DesktopAdOverlay.SORT_ORDER;
        var overlay = canvas.Node.AddComponent<DesktopAdOverlay>();
        overlay.Network = network;
        overlay.LookSource = FindCrushableLook;

        var advert = UiKit.Fill(canvas.Node, "Advert");
        // Opaque, as an advert is: the game screen showing faintly through looked like a broken overlay.
        UiKit.Panel(advert, new Color(18, 22, 40));
        var width = GameSceneBuilder.SCREEN_WIDTH;
        UiKit.TextBox(advert, "Name", 20f, 150f, width - 40f, 90f, GAME_NAME, 80f, ScreenPalette.Coin, bold: true);
        UiKit.TextBox(advert, "Tagline", 20f, 240f, width - 40f, 40f, ADVERT_TAGLINE, 26f, ScreenPalette.OnDark);
        var look = UiKit.Picture(UiKit.Anchored(advert, "Look", new Vector2(0.5f, 0.5f), new Vector2(280f, 280f)), UiKit.Symbol("wheel"), Color.White);
        overlay.Look = look;
        overlay.Countdown = UiKit.TextBox(advert, "Countdown", 20f, 640f, width - 40f, 50f, DesktopAdOverlay.CountdownText(5), 34f, ScreenPalette.OnDark, bold: true);

        var learnNode = UiKit.Box(advert, "LearnMore", (width - 320f) * 0.5f, 730f, 320f, 84f);
        overlay.LearnMoreButton = UiKit.Button(learnNode, ScreenPalette.Green, 22f);
        UiKit.Text(UiKit.Fill(learnNode, "Text"), LEARN_MORE, 32f, ScreenPalette.OnDark, bold: true);

        // The placeholder has no advertiser: "Learn more" says what a real advert would open, over the advert,
        // so the click is seen and reported as on a phone.
        var card = UiKit.Anchored(advert, "LearnMoreCard", new Vector2(0.5f, 0.5f), new Vector2(420f, 230f));
        UiKit.Panel(card, ScreenPalette.Card, 24f);
        UiKit.Paragraph(UiKit.Box(card, "Text", 30f, 28f, 360f, 90f), DesktopAdOverlay.LEARN_MORE_TEXT, 26f, ScreenPalette.Text, bold: true);
        var okNode = UiKit.Box(card, "LearnMoreOk", 100f, 142f, 220f, 64f);
        overlay.LearnMoreCloseButton = UiKit.Button(okNode, ScreenPalette.Blue, 18f);
        UiKit.Text(UiKit.Fill(okNode, "Label", 10f, 6f, 10f, 6f), "OK", 26f, ScreenPalette.OnDark, bold: true);
        overlay.LearnMoreCard = card;

        var closeNode = UiKit.Box(advert, "Close", width - 84f, 24f, 60f, 60f);
        overlay.CloseButton = UiKit.Button(closeNode, new Color(255, 255, 255, 60), 30f);
        UiKit.Picture(UiKit.Fill(closeNode, "Cross", 14f, 14f, 14f, 14f), UiKit.Symbol("cross"), ScreenPalette.OnDark);
        overlay.Advert = advert;
        return overlay;
    }

    // The placeholder shows one of the game's own crushables: the first product's look on the running screen.
    private static Sprite? FindCrushableLook()
    {
        var items = InjectSystem.Get<Panels.UI>()?.BottomPanel?.ProductGroup?.ProductItems;
        return items is { Count: > 0 } ? items[0].Icon?.Sprite : null;
    }
}
