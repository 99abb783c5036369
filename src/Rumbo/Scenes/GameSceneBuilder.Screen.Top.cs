/*
 * Builds the top panel and the stage list that slides out from behind it, and gives their
 * components the labels, buttons and animations they work with. BuildStageList has to run first:
 * BuildTopPanel wires the STAGES button to its result, and the earlier node is drawn behind the
 * later one. BuildTopPanel then adds the wallet, the car's level display and the small buttons,
 * and returns them as TopParts, from which the collect popup and the tutorial are wired. The
 * height constants also place the toast, the tutorial's speech and the debug panel.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Tweening;
using Rumbo.Engine.UI;
using Rumbo.Interface;
using Rumbo.Interface.Kit;
using Rumbo.Panels;
using Rumbo.World;

namespace Rumbo.Scenes;

// The top panel: the wallet with its collect button, the car, the level and its experience bar, the settings
// and mute buttons, and the button that drops the stage list down from under the panel.
internal static partial class GameSceneBuilder
{
    /// <summary>
    /// The panel itself starts 8 units down and so ends at 132; the places worked out from this
    /// constant do not count those 8.
    /// </summary>
    private const float TOP_PANEL_HEIGHT = 124f;
    private const float STAGE_ROW_HEIGHT = 66f;

    // The stage list hangs from just under the top panel, three rows tall.
    private const float STAGE_LIST_TOP = TOP_PANEL_HEIGHT + 2f;
    /// <summary>
    /// Each row counts as its 66 plus 6 for a gap, so the list is 12 + 3 * 72 = 228 units tall.
    /// </summary>
    private const float STAGE_LIST_HEIGHT = 12f + (3 * (STAGE_ROW_HEIGHT + 6f));

    // 234 units wide, the bubble grows by 7 on each side, inside the 10 left between it and the panel's edge.
    private const float COLLECT_PUNCH = 1.06f;

    private static TopParts BuildTopPanel(Node root, StageSelectionUI stages)
    {
        var panelNode = UiKit.Anchored(root, "TopPanel", new Vector2(0.5f, 0f), new Vector2(SCREEN_WIDTH - 20f, TOP_PANEL_HEIGHT), new Vector2(0f, 8f));
        UiKit.Panel(panelNode, ScreenPalette.TopPanel, 18f);
        var panel = panelNode.AddComponent<TopPanelUI>();
        var wallet = BuildWallet(panelNode);
        var carInfo = BuildCarInfo(panelNode);

        // The three buttons share one line with gaps of 6: gear 322 to 362, sound 368 to 408,
        // stages 414 to 510. That leaves 10 to the edge of the 520 wide panel, so widening one
        // means moving its neighbors.
        var sound = UiKit.Box(panelNode, "Sound", 368f, 72f, 40f, 40f);
        UiKit.Button(sound, new Color(255, 255, 255, 60), 20f);
        var soundIcon = UiKit.Picture(UiKit.Fill(sound, "Icon", 7f, 7f, 7f, 7f), UiKit.Symbol("sound-on"), ScreenPalette.OnDark);
        var sounds = sound.AddComponent<SoundsButton>();
        sounds.Icon = soundIcon;
        // Off comes first and on second. Only the position tells the two apart, so the order must
        // be kept; the icon above starts as the second.
        sounds.IconSprites = [UiKit.Symbol("sound-off"), UiKit.Symbol("sound-on")];

        // The settings popup lives in the shared scene, so the button reaches it through its instance.
        var gear = UiKit.Box(panelNode, "SettingsButton", 322f, 72f, 40f, 40f);
        UiKit.Button(gear, new Color(255, 255, 255, 60), 20f).OnClick.AddListener(OpenSettings);
        UiKit.Picture(UiKit.Fill(gear, "Icon", 7f, 7f, 7f, 7f), UiKit.Symbol("gear"), ScreenPalette.OnDark);

        var access = UiKit.Box(panelNode, "StagesButton", 414f, 72f, 96f, 40f);
        var accessButton = UiKit.Button(access, ScreenPalette.Card, 10f);
        UiKit.Text(UiKit.Fill(access, "Label", 6f, 4f, 6f, 4f), "STAGES", 18f, ScreenPalette.Text, bold: true);
        accessButton.OnClick.AddListener(stages.ToggleState);
        stages.AccessButton = accessButton;

        panel.WalletInfo = wallet;
        panel.CarInfo = carInfo;
        panel.StageSelection = stages;
        // BuildWallet always sets the collect button, so it is not null here.
        return new TopParts(panel, wallet, wallet.CollectButton!, stages);
    }

    /// <summary>
    /// The instance is looked up at each press and not while building, so the popup may appear
    /// later than this button. With no instance the press does nothing.
    /// </summary>
    private static void OpenSettings() => Rumbo.Services.Shell.SettingsPopup.instance?.Open();

    private static WalletInfoUI BuildWallet(Node panel)
    {
        var walletNode = UiKit.Fill(panel, "Wallet");
        var wallet = walletNode.AddComponent<WalletInfoUI>();

        UiKit.Picture(UiKit.Box(walletNode, "Coin", 12f, 14f, 40f, 40f), UiKit.Symbol("coin"), ScreenPalette.Coin);
        var owned = UiKit.TextBox(walletNode, "Owned", 58f, 12f, 210f, 44f, "0", 32f, ScreenPalette.OnDark, TextAlignment.Left, bold: true);
        owned.Shadow = true;
        wallet.CurrencyOwnedLabel = owned;

        // The bubble punches about its middle, by little enough to stay inside the panel (10 units from its
        // right edge); the tutorial's hand comes in from the left to its left end.
        var collect = UiKit.Box(walletNode, "CollectButton", 276f, 10f, 234f, 50f);
        var collectButton = UiKit.Button(collect, ScreenPalette.Card, 25f);
        UiKit.TextBox(collect, "Plus", 12f, 5f, 18f, 40f, "+", 24f, ScreenPalette.GreenText, bold: true);
        // The pivot lies a fifth of the way in, so the swell below goes mostly to the right: at
        // 1.25 the box's left edge moves out by 5 units and its right edge by 20.
        var waiting = UiKit.Box(collect, "Waiting", 32f, 5f, 100f, 40f, new Vector2(0.2f, 0.5f));
        wallet.CurrencyToCollectLabel = UiKit.Text(waiting, "0", 24f, ScreenPalette.GreenText, TextAlignment.Left, bold: true);
        UiKit.TextBox(collect, "Label", 134f, 5f, 92f, 40f, "COLLECT", 20f, ScreenPalette.GreenText, bold: true);
        wallet.CollectButton = collectButton;
        var punch = collect.AddComponent<HitScaler>();
        punch.hitSize = COLLECT_PUNCH;
        wallet.CollectBtnHitScaler = punch;

        // "Enhance": the waiting figure swells and settles back each time an earning starts counting in.
        var animator = waiting.AddComponent<UiAnimator>();
        // Earnings can follow each other faster than 0.35 seconds. Killing the running tween lets
        // each one start again from 1.25, with no two tweens setting the same scale. The tween
        // ends at exactly one, so nothing needs resetting.
        animator.Bind(WalletInfoUI.ENHANCE, () =>
        {
            waiting.KillTweens();
            waiting.LocalScale = new Vector3(1.25f);
            waiting.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack);
        });
        wallet.CollectionEnhanceAnimator = animator;

        // One throws 6 coins at once from the middle of the collect button. The other has no burst
        // but streams 20 a second, about 12 over the 0.6 seconds set in Particles, from over the
        // owned amount.
        wallet.CoinParticles = Particles(collect, "CoinParticles", burst: 6, rate: 0f, size: 16f);
        wallet.CollectedParticles = Particles(walletNode, "CollectedParticles", burst: 0, rate: 20f, size: 22f, at: new Vector2(0.2f, 0.3f));
        var sound = walletNode.AddComponent<AudioSource>();
        sound.Clip = ClipSynth.Coin();
        wallet.CoinsAudioSource = sound;
        return wallet;
    }

    /// <summary>
    /// This node and the wallet both fill the whole panel, so their children share the panel's
    /// coordinates: the wallet keeps to the upper line, down to 60, and the car to the lower one,
    /// from 72 to 112.
    /// </summary>
    private static CarInfoUI BuildCarInfo(Node panel)
    {
        var node = UiKit.Fill(panel, "CarInfo");
        var carInfo = node.AddComponent<CarInfoUI>();
        var iconBack = UiKit.Box(node, "CarIconBack", 12f, 72f, 58f, 40f);
        UiKit.Panel(iconBack, ScreenPalette.Card, 10f);
        carInfo.CarIcon = UiKit.Picture(UiKit.Fill(iconBack, "CarIcon", 4f, 2f, 4f, 2f), UiKit.Symbol("car"), ScreenPalette.Blue);

        // A level-up sweeps a ring round the car and blinks it.
        var ring = UiKit.Picture(UiKit.Fill(iconBack, "LevelUp", -6f, -6f, -6f, -6f), UiKit.Symbol("ring"), ScreenPalette.Experience);
        // The ring reaches 6 units past the 58 by 40 backing on each side, 70 by 52 in all, and
        // must stretch to that oblong instead of staying round.
        ring.PreserveAspect = false;
        ring.FillMethod = ImageFillMethod.Radial;
        // Stays unseen until a level-up.
        ring.Enabled = false;
        carInfo.LevelUpFill = ring.Node.AddComponent<FillAnimation>();
        carInfo.LevelLabel = UiKit.TextBox(node, "Level", 78f, 72f, 92f, 40f, "Level 1", 22f, ScreenPalette.OnDark, TextAlignment.Left, bold: true);
        var bar = UiKit.Box(node, "Experience", 172f, 83f, 140f, 18f);
        UiKit.Panel(bar, ScreenPalette.ExperienceBack, 9f, blocks: false);
        var fill = UiKit.Panel(UiKit.Fill(bar, "Fill"), ScreenPalette.Experience, 9f, blocks: false);
        fill.FillMethod = ImageFillMethod.Horizontal;
        // The bar shows as empty until the car's experience is first written to it.
        fill.FillAmount = 0f;
        carInfo.LevelProgress = fill;
        return carInfo;
    }

    // The stage list hangs under the top panel and slides down from behind it (it is drawn first).
    private static StageSelectionUI BuildStageList(Node root)
    {
        const float height = STAGE_LIST_HEIGHT;
        var listNode = UiKit.Anchored(root, "StageList", new Vector2(0.5f, 0f), new Vector2(SCREEN_WIDTH - 40f, height), new Vector2(0f, STAGE_LIST_TOP));
        UiKit.Panel(listNode, ScreenPalette.BottomPanel, 16f);
        var appearance = listNode.AddComponent<UIAppearance>();
        appearance.PivotOnScreen = new Vector2(0.5f, 0f);
        // The pivot is counted in list heights: 1 + 144 / 228, times 228, moves the list up by
        // 372. From its place at 126 it then spans -246 to -18, wholly above the screen. The sum
        // follows the list's height, so more rows still hide fully.
        appearance.PivotOffScreen = new Vector2(0.5f, 1f + ((TOP_PANEL_HEIGHT + 20f) / height));
        appearance.Duration = 0.3f;
        // Starts closed, in the same position the appearance slides it back to.
        RectTransform.Of(listNode).Pivot = appearance.PivotOffScreen;

        var holder = UiKit.Fill(listNode, "Rows");
        var stack = holder.AddComponent<VerticalStack>();
        stack.PaddingTop = 8f;
        stack.PaddingLeft = 8f;
        stack.PaddingRight = 8f;
        var stages = listNode.AddComponent<StageSelectionUI>();
        stages.PanelAppearance = appearance;
        stages.StageHolder = holder;
        stages.OriginalSelectionRow = BuildStageRow(holder);
        return stages;
    }

    private static StageSelectionRowUI BuildStageRow(Node holder)
    {
        // The stack places the row, so x and y are zero. The width is the list's 500 less 8 of
        // padding on either side, 484.
        var rowNode = UiKit.Box(holder, "StageRow", 0f, 0f, SCREEN_WIDTH - 56f, STAGE_ROW_HEIGHT);
        UiKit.Panel(rowNode, ScreenPalette.Card, 12f);
        var row = rowNode.AddComponent<StageSelectionRowUI>();
        var iconBack = UiKit.Box(rowNode, "CarIconBack", 8f, 6f, 80f, 54f);
        UiKit.Panel(iconBack, new Color(228, 240, 250), 10f, blocks: false);
        row.CarIcon = UiKit.Picture(UiKit.Fill(iconBack, "CarIcon", 4f, 4f, 4f, 4f), UiKit.Symbol("car"), ScreenPalette.Blue);
        row.TitleLabel = UiKit.TextBox(rowNode, "Title", 98f, 8f, 190f, 26f, "", 20f, ScreenPalette.Text, TextAlignment.Left, bold: true);
        row.LevelLabel = UiKit.TextBox(rowNode, "Name", 98f, 36f, 190f, 22f, "", 16f, ScreenPalette.MutedText, TextAlignment.Left);
        var lockNode = UiKit.Box(rowNode, "Lock", 300f, 17f, 32f, 32f);
        UiKit.Picture(lockNode, UiKit.Symbol("lock"), ScreenPalette.MutedText);
        row.LockImage = lockNode;

        // Ends at 340 + 136 = 476, 8 short of the row's right edge, and leaves 9 above and below
        // in the 66 of height.
        var buttonNode = UiKit.Box(rowNode, "Button", 340f, 9f, 136f, 48f);
        row.Button = UiKit.Button(buttonNode, ScreenPalette.Green, 12f);
        row.ButtonLabel = UiKit.Text(UiKit.Fill(buttonNode, "Label", 6f, 4f, 6f, 4f), "", 20f, ScreenPalette.Text, bold: true);
        return row;
    }

    /// <summary>
    /// A default argument cannot hold a vector such as (0.5, 0.5), so null stands for the middle of
    /// the parent. The position is a share of the parent's size, not units.
    /// </summary>
    private static UiParticles Particles(Node parent, string name, int burst, float rate, float size, Vector2? at = null)
    {
        var node = UiKit.Anchored(parent, name, at ?? new Vector2(0.5f, 0.5f), new Vector2(10f, 10f));
        var particles = node.AddComponent<UiParticles>();
        particles.Burst = burst;
        particles.RateOverTime = rate;
        particles.Size = size;
        particles.Duration = 0.6f;
        particles.Sprite = UiKit.Symbol("coin");
        particles.Color = ScreenPalette.Coin;
        return particles;
    }

    /// <summary>
    /// What BuildTopPanel hands to the later builders. The collect button is listed apart from the
    /// wallet so that they get it as never null.
    /// </summary>
    private sealed record TopParts(TopPanelUI Panel, WalletInfoUI Wallet, Button CollectButton, StageSelectionUI Stages);
}
