/*
 * Builds the widgets that lie over the game's panels and hands their buttons and labels to the
 * components that drive them. BuildScreen calls these builders once the panels exist, because they
 * take the wallet, the stage list and the panels' buttons as arguments. A later call draws over an
 * earlier one, so the welcome screen has to come last to cover the rest. The earnings popups and
 * the stage prompt share Popup and PopupButton and end switched off, while the toast starts
 * transparent and moved off the screen.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Tweening;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.Tools;
using Rumbo.Interface;
using Rumbo.Interface.Kit;
using Rumbo.Offline;
using Rumbo.Panels;
using Rumbo.Services.Configuration;
using Rumbo.Tutorial;

namespace Rumbo.Scenes;

// What shows over the panels: the collect and offline-earnings popups, the toast, the welcome screen, the
// tutorial's speech panel and hand, and the debug panel.
internal static partial class GameSceneBuilder
{
    public const string WELCOME_TEXT = "Warming up the wheel";

    /// <summary>
    /// Cards take 440 of the screen's 540 units and leave 50 free on either side. The button places
    /// are fixed for this width (24 + 180 + 32 + 180 + 24 = 440), so a change here means moving the
    /// buttons too.
    /// </summary>
    private const float POPUP_WIDTH = 440f;

    /// <summary>
    /// Needs a finished wallet: the same amount label goes to both the popup and the wallet, and
    /// the wallet also gets the popup itself. The returned popup is what BuildTutorial takes its
    /// two buttons from.
    /// </summary>
    private static CollectPopup BuildCollectPopup(Node root, WalletInfoUI wallet)
    {
        var (popupNode, card) = Popup(root, "CollectPopup", 300f);
        var popup = popupNode.AddComponent<CollectPopup>();
        UiKit.TextBox(card, "Title", 20f, 18f, POPUP_WIDTH - 40f, 40f, "YOUR EARNINGS", 30f, ScreenPalette.Text, bold: true);
        UiKit.Picture(UiKit.Box(card, "Coin", 70f, 80f, 56f, 56f), UiKit.Symbol("coin"), ScreenPalette.Coin);
        var amount = UiKit.TextBox(card, "Amount", 132f, 76f, 250f, 64f, "0", 44f, ScreenPalette.GreenText, TextAlignment.Left, bold: true);
        popup.CollectAmount = amount;
        wallet.CurrencyToCollectOnPopup = amount;

        // The tutorial hides the video button; the row keeps the one left in the middle.
        var buttons = UiKit.Box(card, "Buttons", 0f, 184f, POPUP_WIDTH, 64f);
        // With both buttons showing, 180 + 32 + 180 = 392 leaves 24 on either side of the 440, the
        // same places as the x values 24 and 236 below. Keep the spacing and those values in step.
        buttons.AddComponent<CenteredRow>().Spacing = 32f;
        var (collect, _) = PopupButton(buttons, "Collect", 24f, 0f, 180f, "COLLECT", ScreenPalette.Blue, null);
        var (video, _) = PopupButton(buttons, "Video", 236f, 0f, 180f, "x3", ScreenPalette.Green, "video");
        popup.CollectBtn = collect;
        popup.RvBtn = video;
        wallet.CollectPopup = popup;
        popupNode.SetActive(false);
        return popup;
    }

    private static void BuildOfflinePopup(GameSceneContext context, Node root)
    {
        // The manager is looked up in the scene, so it must be there before the screen is built;
        // Build runs BuildModel first. Without a manager there is nothing to fill or open the
        // popup, and no node is made.
        var offline = context.Find<OfflineManager>();
        if (offline == null)
        {
            return;
        }

        var (popupNode, card) = Popup(root, "OfflinePopup", 340f);
        UiKit.TextBox(card, "Title", 20f, 18f, POPUP_WIDTH - 40f, 40f, "WELCOME BACK!", 30f, ScreenPalette.Text, bold: true);
        UiKit.TextBox(card, "Body", 20f, 62f, POPUP_WIDTH - 40f, 30f, "Your car kept earning while you were away", 18f, ScreenPalette.MutedText);
        UiKit.Picture(UiKit.Box(card, "Coin", 70f, 112f, 56f, 56f), UiKit.Symbol("coin"), ScreenPalette.Coin);
        offline.CoinAmountText = UiKit.TextBox(card, "Amount", 132f, 108f, 250f, 64f, "0", 44f, ScreenPalette.GreenText, TextAlignment.Left, bold: true);
        // These buttons sit straight on the card, without a centering row, so hiding one would
        // leave the other where it is.
        var (collect, _) = PopupButton(card, "Collect", 24f, 222f, 180f, "COLLECT", ScreenPalette.Blue, null);
        var (video, _) = PopupButton(card, "Video", 236f, 222f, 180f, "x3", ScreenPalette.Green, "video");
        offline.CollectButton = collect;
        offline.RVButton = video;
        // The container is the outer node and not the card, so switching it off removes the dim
        // cover, and its hold on taps, together with the card.
        offline.PopupContainer = popupNode;
        popupNode.SetActive(false);
    }

    // The question before entering a stage whose road would stay empty.
    private static void BuildStageEntryPrompt(Node root, StageSelectionUI stages)
    {
        var (popupNode, card) = Popup(root, "StageEntryPrompt", 330f);
        var prompt = popupNode.AddComponent<StageEntryPrompt>();
        UiKit.TextBox(card, "Title", 20f, 18f, POPUP_WIDTH - 40f, 40f, "AN EMPTY ROAD", 30f, ScreenPalette.Text, bold: true);
        // The body starts empty and is filled through the prompt. Its box ends at 70 + 150 = 220,
        // 24 units above the buttons, so a longer question needs a taller card and lower buttons.
        prompt.Body = UiKit.Paragraph(UiKit.Box(card, "Body", 30f, 70f, POPUP_WIDTH - 60f, 150f), "", 21f, ScreenPalette.Text);
        prompt.StayButton = PopupButton(card, "Stay", 24f, 244f, 180f, "STAY", ScreenPalette.Blue, null).Button;
        prompt.EnterButton = PopupButton(card, "Enter", 236f, 244f, 180f, "ENTER", ScreenPalette.Orange, null).Button;
        // The stage list reaches the prompt through this reference, which is why the list must be
        // built before it.
        stages.EntryPrompt = prompt;
        popupNode.SetActive(false);
    }

    // A popup: a dim cover over the whole screen, which keeps taps from the road, and a card that pops in.
    private static (Node Popup, Node Card) Popup(Node root, string name, float height)
    {
        var popup = UiKit.Fill(root, name);
        UiKit.Panel(popup, ScreenPalette.Dim);
        // Offsets grow downwards, so -40 lifts the card 40 units above the middle of the screen.
        var card = UiKit.Anchored(popup, "Card", new Vector2(0.5f, 0.5f), new Vector2(POPUP_WIDTH, height), new Vector2(0f, -40f));
        UiKit.Panel(card, ScreenPalette.Card, 24f);
        var pop = card.AddComponent<ScaleAppearance>();
        // The card still pops in when game time is slowed or stopped.
        pop.IgnoreTimeScale = true;
        pop.SetBaseToVector3one = true;
        return (popup, card);
    }

    /// <summary>
    /// The height is fixed at 64, and a null symbol means a button with text alone. Callers that
    /// never change the caption drop the returned label.
    /// </summary>
    private static (Button Button, Label Label) PopupButton(Node card, string name, float x, float y, float width, string text, Color color, string? symbol)
    {
        var node = UiKit.Box(card, name, x, y, width, 64f);
        var button = UiKit.Button(node, color, 18f);
        var left = 10f;
        if (symbol != null)
        {
            UiKit.Picture(UiKit.Box(node, "Icon", 26f, 14f, 40f, 36f), UiKit.Symbol(symbol), ScreenPalette.OnDark);
            // The label makes room for the icon: on a button 180 wide its box runs from 60 to 170
            // instead of from 10 to 170.
            left = 60f;
        }

        var label = UiKit.Text(UiKit.Fill(node, "Label", left, 6f, 10f, 6f), text, 28f, ScreenPalette.OnDark, bold: true);
        return (button, label);
    }

    // The toast drops in under the top panel and never takes a press.
    private static void BuildToast(Node root)
    {
        var toast = UiKit.Anchored(root, "Toast", new Vector2(0.5f, 0f), new Vector2(420f, 60f), new Vector2(0f, TOP_PANEL_HEIGHT + 22f));
        var group = toast.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0f;
        var body = UiKit.Panel(toast, ScreenPalette.Bad, 18f, blocks: false);
        var text = UiKit.Text(UiKit.Fill(toast, "Message", 14f, 6f, 14f, 6f), "", 24f, ScreenPalette.OnDark, bold: true);
        text.Shadow = true;
        var appear = toast.AddComponent<UIAppearance>();
        appear.UseFade = true;
        appear.PivotOnScreen = new Vector2(0.5f, 0f);
        // The pivot is counted in toast heights: 3.5 * 60 = 210 units above the resting place at
        // 124 + 22 = 146. The toast then spans -64 to -4, just past the screen's top edge. A
        // taller toast or a lower resting place changes this sum.
        appear.PivotOffScreen = new Vector2(0.5f, 3.5f);
        appear.Duration = 0.3f;
        // Starts in the hidden position, so the toast is off screen before the first message and
        // has somewhere to slide in from.
        RectTransform.Of(toast).Pivot = appear.PivotOffScreen;
        var prompter = toast.AddComponent<MessagePrompter>();
        prompter.MessageText = text;
        // The prompter gets the background and both colors, so the one given to the panel above is
        // just what it starts with.
        prompter.BodyToColor = body;
        prompter.PanelAppearer = appear;
        prompter.GoodColor = ScreenPalette.Good;
        prompter.BadColor = ScreenPalette.Bad;
    }

    // The welcome screen covers everything while the game boots; it takes every press until it fades.
    private static void BuildWelcome(Node root)
    {
        var welcome = UiKit.Fill(root, "Welcome");
        // The group sits on the welcome root, so its alpha and its hold on presses reach
        // everything below: the backgrounds, the wheel and the texts.
        welcome.AddComponent<CanvasGroup>();
        UiKit.Panel(welcome, ScreenPalette.Welcome);
        // The deeper color begins 560 units down and fills the rest, 400 units on a 960 high
        // screen and more on a taller one. It need not block, as the full-screen panel behind it
        // already does.
        UiKit.Panel(UiKit.Fill(welcome, "Deep", 0f, 560f, 0f, 0f), ScreenPalette.WelcomeDeep, blocks: false);
        var fader = welcome.AddComponent<CanvasFader>();
        fader.FadeTime = 0.5f;
        fader.StartState = true;

        var wheel = UiKit.Anchored(welcome, "Wheel", new Vector2(0.5f, 0.36f), new Vector2(150f, 150f));
        UiKit.Picture(wheel, UiKit.Symbol("wheel"), new Color(40, 44, 56));
        var title = UiKit.Text(UiKit.Anchored(welcome, "Title", new Vector2(0.5f, 0.52f), new Vector2(460f, 100f)), "RUMBO", 84f, ScreenPalette.OnDark, bold: true);
        title.Shadow = true;
        title.ShadowOffset = new Vector2(3f, 4f);
        var message = UiKit.Text(UiKit.Anchored(welcome, "Message", new Vector2(0.5f, 0.62f), new Vector2(460f, 40f)), WELCOME_TEXT, 26f, ScreenPalette.OnDark);
        // The dots have a label of their own, so changing their number does not shift the message
        // above them.
        var dots = UiKit.Text(UiKit.Anchored(welcome, "Dots", new Vector2(0.5f, 0.67f), new Vector2(120f, 40f)), ".", 34f, ScreenPalette.OnDark, bold: true);

        var screen = welcome.AddComponent<WelcomeFaderUI>();
        screen.Fader = fader;
        screen.WelcomeMessage = message;
        screen.DotsLabel = dots;
        screen.DotsInterval = 0.35f;
    }

    /// <summary>
    /// Comes after the top panel, the bottom panel and the collect popup, because the tutorial is
    /// given their real buttons and not copies. It adds just the speech panel and the hand.
    /// </summary>
    private static void BuildTutorial(Node root, Button tapArea, TopParts top, BottomParts bottom, CollectPopup collectPopup)
    {
        var node = UiKit.Fill(root, "Tutorial");
        var tutorial = node.AddComponent<TutorialManager>();
        var speech = UiKit.Anchored(node, "Speech", new Vector2(0.5f, 0f), new Vector2(470f, 96f), new Vector2(0f, TOP_PANEL_HEIGHT + 24f));
        // The speech panel lets presses through, so a tap on it still reaches the tap area behind.
        UiKit.Panel(speech, ScreenPalette.Speech, 20f, blocks: false);
        var text = UiKit.Paragraph(UiKit.Fill(speech, "Text", 18f, 10f, 18f, 10f), "", 22f, ScreenPalette.Text, bold: true);
        speech.SetActive(false);

        // The fingertip is the hand's origin: it sits on the control and the hand turns about it. Each part
        // turns about its own origin, so the parts share the fingertip as theirs.
        var fingertip = new Vector2(0.45f, 0.02f);
        var hand = UiKit.Anchored(node, "Hand", new Vector2(0.5f, 0.5f), new Vector2(68f, 68f));
        RectTransform.Of(hand).Pivot = fingertip;
        // A dark copy a little larger behind the white hand outlines it on any background.
        var outline = UiKit.Child(hand, "Outline");
        RectTransform.Of(outline).Pivot = fingertip;
        RectTransform.Of(outline).Stretch(-4f, -4f, -4f, -4f);
        UiKit.Picture(outline, UiKit.Symbol("hand"), new Color(40, 40, 48, 220));
        var fill = UiKit.Child(hand, "Fill");
        RectTransform.Of(fill).Pivot = fingertip;
        RectTransform.Of(fill).Stretch();
        UiKit.Picture(fill, UiKit.Symbol("hand"), Color.White);
        var animator = hand.AddComponent<UiAnimator>();
        // The press loop shrinks the hand from 68 to about 56 units and back, 0.35 seconds each
        // way, without end. Old tweens are killed and the scale reset first, so a repeated CLICK
        // neither stacks two loops nor starts from a half-shrunk hand.
        animator.Bind(TutorialManager.CLICK, () =>
        {
            hand.KillTweens();
            hand.LocalScale = Vector3.One;
            hand.TweenScale(new Vector3(0.82f), 0.35f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        });
        // The loop never finishes by itself and may be cut at any point of the shrink, so the hand
        // is put back to full size after the kill.
        animator.Bind(TutorialManager.STOP_CLICK, () =>
        {
            hand.KillTweens();
            hand.LocalScale = Vector3.One;
        });

        tutorial.Hand = hand;
        tutorial.HandAnimator = animator;
        tutorial.TitleBody = speech;
        tutorial.TitleText = text;
        // The tap area's origin lies where the wheel turns, so a hand placed at this button's
        // origin points at the wheel and not at the middle of the screen.
        tutorial.WheelToucher = tapArea;
        tutorial.CollectButton = top.CollectButton;
        tutorial.CollectOnPopup = collectPopup.CollectBtn;
        tutorial.CollectRVToHide = collectPopup.RvBtn;
        tutorial.CarCategory = bottom.CarTab;
        // The auto-drive item must already be set by BuildBottomPanel; a null here would stop the
        // scene build with an exception.
        tutorial.AutoDrive = bottom.Panel.UpgradeGroup.AutoDriveUpgradeItem!.PressButton;
        tutorial.ProductGroupUi = bottom.Panel.ProductGroup;
    }

    // The debug panel exists only in debug mode: a small toggle at the screen's left edge opens its buttons. It
    // hangs from below the stage list, so it never covers a stage row when the list comes down.
    private static void BuildDebugPanel(GameSceneContext context, Node root)
    {
        if (!GameConfiguration.DebugMode)
        {
            return;
        }

        // The top edge works out as 126 + 228 + 8 = 362. The 330 units of height are the 40 down
        // to the button panel plus its own 290.
        var node = UiKit.Anchored(root, "Debug", new Vector2(0f, 0f), new Vector2(230f, 330f), new Vector2(6f, STAGE_LIST_TOP + STAGE_LIST_HEIGHT + 8f));
        var debug = node.AddComponent<DebugPanel>();
        var toggle = UiKit.Box(node, "Toggle", 0f, 0f, 80f, 34f);
        debug.ToggleButton = UiKit.Button(toggle, new Color(40, 40, 48, 200), 10f);
        UiKit.Text(UiKit.Fill(toggle, "Label", 4f, 2f, 4f, 2f), "DEBUG", 16f, ScreenPalette.OnDark, bold: true);

        var panel = UiKit.Box(node, "Panel", 0f, 40f, 230f, 290f);
        UiKit.Panel(panel, new Color(40, 40, 48, 225), 14f);
        debug.Panel = panel;
        // Running top edge for the buttons, moved on by each DebugButton call. The seventh starts
        // at 8 + 6 * 39 = 242 and ends at 276, inside the panel's 290; an eighth would end at 315,
        // so both the panel and its parent would have to grow.
        var y = 8f;
        // The panel component gets this button and its label, so it can change the caption; the
        // buttons below have fixed captions and are tied straight to its methods.
        var (ads, adsText) = DebugButton(panel, "Ads", ref y, DebugPanel.ADS_ON);
        debug.AdsButton = ads;
        debug.AdsBtnText = adsText;
        DebugButton(panel, "FreeShop", ref y, "Free shop").Button.OnClick.AddListener(debug.FreeShopToggle);
        DebugButton(panel, "DoubleCoins", ref y, "Double my coins").Button.OnClick.AddListener(debug.DoubleMyCoins);
        DebugButton(panel, "DeleteProgress", ref y, "Delete progress").Button.OnClick.AddListener(debug.DeletePlayerProgression);
        DebugButton(panel, "AddXP", ref y, "Add XP").Button.OnClick.AddListener(debug.AddXP);
        DebugButton(panel, "AddGems", ref y, "Add 50 gems").Button.OnClick.AddListener(debug.Add50Gems);
        DebugButton(panel, "LevelDown", ref y, "Level down").Button.OnClick.AddListener(debug.LevelDown);
        // The toggle is a sibling of this panel and not its child, so it stays on screen to open
        // it again.
        panel.SetActive(false);
    }

    private static (Button Button, Label Label) DebugButton(Node panel, string name, ref float y, string text)
    {
        var node = UiKit.Box(panel, name, 8f, y, 214f, 34f);
        // A step is the 34 of the button plus a gap of 5, so the order of the calls is the order
        // on screen.
        y += 39f;
        var button = UiKit.Button(node, new Color(90, 96, 110), 8f);
        var label = UiKit.Text(UiKit.Fill(node, "Label", 6f, 2f, 6f, 2f), text, 17f, ScreenPalette.OnDark);
        return (button, label);
    }
}
