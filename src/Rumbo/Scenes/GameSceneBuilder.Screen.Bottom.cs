/*
 * Builds the bottom panel's node tree and fills in the references its view components need.
 * BuildBottomPanel makes the frame, then three stacked areas, then a tab for each area, and
 * finally the rows inside. Row, PriceTag and SymbolBadge are the shared pieces the row builders
 * combine, so a change to one shows in several panels. Positions inside a row are fixed offsets
 * from its top left corner, while the VerticalStack on each area decides where the rows themselves
 * go. Callers get the panel, the switcher and the car tab back as BottomParts.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Interface.Kit;
using Rumbo.Panels;

namespace Rumbo.Scenes;

// The bottom panel: three tabs over the products, car-upgrades and boosters panels, one shown at a time.
internal static partial class GameSceneBuilder
{
    public const string PRODUCTS_TAB = "Products";
    public const string CAR_TAB = "Car";
    public const string BOOSTS_TAB = "Boosts";

    private const float BOTTOM_PANEL_HEIGHT = 340f;
    private const float TAB_HEIGHT = 44f;
    private const float ROW_HEIGHT = 62f;
    private const float ROW_GAP = 6f;
    /// <summary>
    /// The 20 units match the left and right padding of 10 that BuildPanelArea gives its stack. The
    /// stack resizes rows to the area's width less that padding, while price tags are placed from
    /// ROW_WIDTH, so the two must change together.
    /// </summary>
    private const float ROW_WIDTH = SCREEN_WIDTH - 20f;

    // A row's origin sits on its button, so a hand that points at the row points at what to press.
    private static readonly Vector2 ROW_ORIGIN = new(0.86f, 0.5f);

    private static BottomParts BuildBottomPanel(Node root)
    {
        var panelNode = UiKit.Anchored(root, "BottomPanel", new Vector2(0.5f, 1f), new Vector2(SCREEN_WIDTH, BOTTOM_PANEL_HEIGHT));
        UiKit.Panel(panelNode, ScreenPalette.BottomPanel, 22f);
        var panel = panelNode.AddComponent<BottomPanelUI>();
        var switcher = panelNode.AddComponent<BottomPanelSwitcherUI>();

        var tabs = UiKit.Box(panelNode, "Tabs", 10f, 10f, ROW_WIDTH, TAB_HEIGHT);
        // The content starts below the tabs: 10 of margin, 44 of tab and 8 of gap make 62, which
        // leaves 340 - 62 = 278 units of height for rows.
        var content = UiKit.Fill(panelNode, "Content", 0f, 10f + TAB_HEIGHT + 8f, 0f, 0f);
        // All three areas fill the same content box and so lie on top of one another. Nothing here
        // hides any of them; the switcher receives them through BuildTab and decides which one
        // shows.
        var products = BuildPanelArea(content, "ProductsPanel");
        var upgrades = BuildPanelArea(content, "UpgradesPanel");
        var boosts = BuildPanelArea(content, "BoostsPanel");

        // The 16 is two gaps of 8 between three tabs. Tabs start at 0, w + 8 and 2(w + 8), so the
        // last one ends at 3w + 16, exactly ROW_WIDTH.
        var tabWidth = (ROW_WIDTH - 16f) / 3f;
        BuildTab(tabs, switcher, "PRODUCTS", PRODUCTS_TAB, 0f, tabWidth, products);
        var carTab = BuildTab(tabs, switcher, "CAR", CAR_TAB, tabWidth + 8f, tabWidth, upgrades);
        BuildTab(tabs, switcher, "BOOSTS", BOOSTS_TAB, 2f * (tabWidth + 8f), tabWidth, boosts);

        panel.ProductGroup = BuildProducts(products);
        panel.UpgradeGroup = BuildUpgrades(upgrades);
        panel.BoostsGroup = BuildBoosters(boosts);
        return new BottomParts(panel, switcher, carTab);
    }

    /// <summary>
    /// The stack places rows in child order from the top edge, when it starts and again when the
    /// set of active children changes. A row that merely changes height later does not trigger
    /// that; Arrange must then be called.
    /// </summary>
    private static Node BuildPanelArea(Node content, string name)
    {
        var area = UiKit.Fill(content, name);
        var stack = area.AddComponent<VerticalStack>();
        stack.Spacing = ROW_GAP;
        stack.PaddingLeft = 10f;
        stack.PaddingRight = 10f;
        return area;
    }

    /// <summary>
    /// The type string is the tab's key: it names the node, is what a click passes to the switcher,
    /// and is stored in the container added to Panels. Click and container share the one parameter
    /// so that they cannot drift apart.
    /// </summary>
    private static Button BuildTab(Node tabs, BottomPanelSwitcherUI switcher, string text, string type, float x, float width, Node panel)
    {
        var tabNode = UiKit.Box(tabs, type + "Tab", x, 0f, width, TAB_HEIGHT);
        var button = UiKit.Button(tabNode, ScreenPalette.Tab, 12f);
        // Created before the label, so the text is drawn over the stroke, and non-blocking so that
        // it does not take the press meant for the button.
        var stroke = UiKit.Panel(UiKit.Fill(tabNode, "Stroke"), ScreenPalette.Orange, 12f, blocks: false);
        UiKit.Text(UiKit.Fill(tabNode, "Label", 6f, 4f, 6f, 4f), text, 20f, ScreenPalette.Text, bold: true);
        button.OnClick.AddListener(() => switcher.ClickedTab(type));
        switcher.Panels.Add(new BottomPanelSwitcherUI.PanelContainer
        {
            Tab = tabNode.GetComponent<Image>(),
            Stroke = stroke,
            Panel = panel,
            Type = type,
        });
        return button;
    }

    /// <summary>
    /// The zero position is provisional, since the area's stack overwrites it. With the pivot at
    /// 0.5 vertically, the first row's anchored Y becomes 31 and the second's 62 + 6 + 31 = 99.
    /// </summary>
    private static Node Row(Node parent, string name)
    {
        var row = UiKit.Box(parent, name, 0f, 0f, ROW_WIDTH, ROW_HEIGHT, ROW_ORIGIN);
        UiKit.Panel(row, ScreenPalette.Card, 14f);
        return row;
    }

    // A button-shaped price tag at the right end of a row, with a grey cover for "cannot be bought now" drawn
    // between the tag and its text.
    private static (Node Tag, Label Text, Node Grey) PriceTag(Node row, float width = 140f)
    {
        // Taking 14 off the row height leaves a tag 48 high with 7 units free above and below. The
        // grey cover starts out active, so a caller that wants the tag to look buyable at first
        // has to switch it off.
        var tag = UiKit.Box(row, "Price", ROW_WIDTH - width - 8f, 7f, width, ROW_HEIGHT - 14f);
        UiKit.Panel(tag, ScreenPalette.Green, 12f, blocks: false);
        var grey = UiKit.Fill(tag, "Greyness");
        UiKit.Panel(grey, ScreenPalette.Grey, 12f, blocks: false);
        var text = UiKit.Text(UiKit.Fill(tag, "Label", 6f, 3f, 6f, 3f), "", 22f, ScreenPalette.OnDark, bold: true);
        return (tag, text, grey);
    }

    /// <summary>
    /// Builds a single row and hands it to the group as OriginalItem. Its texts are blank or stand
    /// at a starting value until the item sets them, and its grey cover is left on, unlike in the
    /// upgrade and booster rows.
    /// </summary>
    private static ProductGroupUI BuildProducts(Node area)
    {
        var group = area.AddComponent<ProductGroupUI>();
        var row = Row(area, "Product");
        var item = row.AddComponent<ProductItemUI>();
        item.PressButton = UiKit.InvisibleButton(row);

        var iconBack = UiKit.Box(row, "IconBack", 6f, 4f, 54f, 54f);
        UiKit.Panel(iconBack, ScreenPalette.IconBack, 12f);
        // A separate button on the icon's own node, above the row-wide one, so pressing the icon
        // can be told apart from pressing the row.
        item.PressIcon = UiKit.InvisibleButton(iconBack);
        item.Icon = UiKit.Picture(UiKit.Fill(iconBack, "Icon", 2f, 2f, 2f, 2f), UiKit.Symbol("star"), Color.White);

        item.UnlockLabel = UiKit.TextBox(row, "Unlock", 72f, 10f, 200f, 42f, "", 24f, ScreenPalette.MutedText, TextAlignment.Left, bold: true);
        // Starts at the same x as the unlock label, so the two occupy the same space. Level,
        // earnings and progress bar are its children, so switching this one node shows or hides
        // them together.
        var info = UiKit.Box(row, "Info", 72f, 0f, 290f, ROW_HEIGHT);
        item.InfoSection = info;
        item.LevelLabel = UiKit.TextBox(info, "Level", 0f, 6f, 110f, 30f, "LVL 1", 22f, ScreenPalette.Text, TextAlignment.Left, bold: true);
        item.EarningsLabel = UiKit.TextBox(info, "Earnings", 112f, 6f, 120f, 30f, "", 20f, ScreenPalette.GreenText, TextAlignment.Left, bold: true);
        var bar = UiKit.Box(info, "Progress", 0f, 42f, 220f, 10f);
        UiKit.Panel(bar, ScreenPalette.ProgressBack, 5f, blocks: false);
        var fill = UiKit.Panel(UiKit.Fill(bar, "Fill"), ScreenPalette.Experience, 5f, blocks: false);
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillAmount = 0f;
        item.ItemProgressFill = fill;

        var (_, costText, grey) = PriceTag(row);
        item.UpgradeCostLabel = costText;
        item.LockedGreyness = grey;
        group.OriginalItem = item;
        return group;
    }

    /// <summary>
    /// Rows appear in the order they are created here. Four need 4 x 62 + 3 x 6 = 266 of the 278
    /// units available; a fifth would need 334 and run past the panel.
    /// </summary>
    private static UpgradesGroupUI BuildUpgrades(Node area)
    {
        var group = area.AddComponent<UpgradesGroupUI>();
        group.AutoDriveUpgradeItem = UpgradeRow(area, "AutoDrive", "AUTO DRIVE", "Drives the car for you", "car", ScreenPalette.Blue);
        group.SpeedUpgradeItem = UpgradeRow(area, "Speed", "SPEED", "Faster taps, faster car", "speed", ScreenPalette.Orange);
        group.StrengthUpgradeItem = UpgradeRow(area, "Strength", "STRENGTH", "A bigger, stronger wheel", "wheel", ScreenPalette.Purple);
        group.FrequencyUpgradeItem = UpgradeRow(area, "Frequency", "FREQUENCY", "Products stand closer", "clock", ScreenPalette.Pink);
        return group;
    }

    private static UpgradeItemUI UpgradeRow(Node area, string name, string title, string description, string symbol, Color color)
    {
        var row = Row(area, name + "Upgrade");
        var item = row.AddComponent<UpgradeItemUI>();
        item.PressButton = UiKit.InvisibleButton(row);
        SymbolBadge(row, symbol, color);
        UiKit.TextBox(row, "Title", 72f, 6f, 170f, 28f, title, 21f, ScreenPalette.Text, TextAlignment.Left, bold: true);
        // The width of 182 ends the description at 254, just short of the level text at 262; a
        // longer text has no more room than that.
        UiKit.TextBox(row, "Description", 72f, 34f, 182f, 22f, description, 15f, ScreenPalette.MutedText, TextAlignment.Left);
        item.LevelLabel = UiKit.TextBox(row, "Level", 262f, 6f, 100f, 50f, "", 20f, ScreenPalette.Text, TextAlignment.Center, bold: true);
        var (_, priceText, grey) = PriceTag(row);
        item.PriceLabel = priceText;
        item.LockedImage = grey;
        grey.SetActive(false);
        return item;
    }

    private static BoostersGroupUI BuildBoosters(Node area)
    {
        var group = area.AddComponent<BoostersGroupUI>();
        group.SpeedBoostItem = BoostRow(area, "SpeedBoost", "SPEED x2", "speed", ScreenPalette.Orange);
        group.CashBoostItem = BoostRow(area, "CashBoost", "x2 EARNINGS", "cash", ScreenPalette.Green);
        group.LevelBoostItem = BoostRow(area, "LevelBoost", "x2 EXPERIENCE", "level-up", ScreenPalette.Blue);
        group.IdleBoostItem = BoostRow(area, "IdleBoost", "x2 OFFLINE EARNINGS", "clock", ScreenPalette.Purple);
        return group;
    }

    /// <summary>
    /// Unlike an upgrade row, only the price tag and the badge can be pressed here, not the whole
    /// row.
    /// </summary>
    private static BoosterItemUI BoostRow(Node area, string name, string title, string symbol, Color color)
    {
        var row = Row(area, name);
        var item = row.AddComponent<BoosterItemUI>();
        var badge = SymbolBadge(row, symbol, color);
        item.IconButton = UiKit.InvisibleButton(badge.Back);
        item.BoostIcon = badge.Icon;
        UiKit.TextBox(row, "Title", 72f, 6f, 220f, 28f, title, 20f, ScreenPalette.Text, TextAlignment.Left, bold: true);
        var clock = UiKit.Box(row, "Clock", 72f, 37f, 18f, 18f);
        UiKit.Picture(clock, UiKit.Symbol("clock"), ScreenPalette.MutedText);
        item.DurationLabel = UiKit.TextBox(row, "Duration", 96f, 34f, 150f, 24f, "", 17f, ScreenPalette.MutedText, TextAlignment.Left, bold: true);

        var (tag, _, grey) = PriceTag(row);
        item.PressButton = UiKit.InvisibleButton(tag);
        // PriceTag names its text node "Label", and this lookup relies on that name; renaming it
        // there would make the next line fail on null.
        var label = tag.FindChild("Label")!;
        label.GetComponent<Label>()!.Text = "WATCH";
        // Moves the text's left edge from 6 to 44 to clear the video symbol, which spans 10 to 42
        // inside the tag.
        RectTransform.Of(label).Stretch(44f, 3f, 6f, 3f);
        var video = UiKit.Box(tag, "Video", 10f, 9f, 32f, 30f);
        UiKit.Picture(video, UiKit.Symbol("video"), ScreenPalette.OnDark);
        item.Grayness = grey;
        grey.SetActive(false);
        return item;
    }

    private static (Node Back, Image Icon) SymbolBadge(Node row, string symbol, Color color)
    {
        var back = UiKit.Box(row, "IconBack", 6f, 4f, 54f, 54f);
        // A corner radius of 27 is half the 54-unit side, which turns the square into a circle.
        UiKit.Panel(back, color, 27f);
        var icon = UiKit.Picture(UiKit.Fill(back, "Icon", 10f, 10f, 10f, 10f), UiKit.Symbol(symbol), Color.White);
        return (back, icon);
    }

    private sealed record BottomParts(BottomPanelUI Panel, BottomPanelSwitcherUI Switcher, Button CarTab);
}
