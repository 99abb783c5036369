using System.Numerics;
using Rumbo.Data;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.UI;
using Rumbo.Interface.Kit;
using Rumbo.Services.Configuration.Settings;
using Rumbo.Services.Shell;

namespace Rumbo.Scenes;

// The shell's popups: the terms prompt, the rating prompt with its feedback panel, and the settings popup. They
// sit on a canvas of their own above the game's, so they draw over the game screen and the welcome screen and
// take presses before them; a popup that is not shown takes none.
internal static partial class SharedSceneBuilder
{
    public const string SHELL_CANVAS_NODE = "ShellScreen";
    public const int SHELL_SORT_ORDER = 100;
    public const int STAR_COUNT = 5;

    private const float CARD_WIDTH = 460f;

    // Where AGREE sits on a terms card with both links.
    private const float TERMS_AGREE_Y = 326f;

    // The colour of a secondary button and of a switch that is off: dark enough that white text on it reads
    // (the kit's light grey gives white text a contrast near 2:1).
    public static readonly Color SECONDARY = new(112, 116, 128);

    // A button that cannot be pressed yet fades to a pale wash of its colour, so it does not look pressable.
    private static readonly Color NOT_YET = new(255, 255, 255, 100);

    static partial void BuildShell(Scene scene, RumboSettings settings, GameContent content)
    {
        CheckLinks(settings);
        CollectibleUtils.Folder = Path.Combine(settings.ContentDirectory, CollectibleUtils.FOLDER);
        new Node("KilnServices").AddComponent<KilnServices>();

        var canvas = new Node(SHELL_CANVAS_NODE).AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(GameSceneBuilder.SCREEN_WIDTH, GameSceneBuilder.SCREEN_HEIGHT);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        canvas.SortOrder = SHELL_SORT_ORDER;
        var root = canvas.Node;

        BuildSettingsPopup(root, settings);
        var rate = BuildRating(root, settings);
        var terms = BuildTerms(root, settings);
        terms.OwnTexts = content.Legal;
        terms.Reader = BuildDocumentCard(root);

        // Last, so it draws over the popup whose link failed and takes the presses first.
        var links = BuildLinkNotice(root);
        rate.Links = links;
        terms.Links = links;
    }

    private static LinkNotice BuildLinkNotice(Node root)
    {
        var (popup, card) = Card(root, "LinkNotice", 330f);
        var notice = new Node("Links").AddComponent<LinkNotice>();
        notice.Panel = popup;
        UiKit.TextBox(card, "Title", 20f, 20f, CARD_WIDTH - 40f, 44f, LinkNotice.TITLE_TEXT, 28f, ScreenPalette.Text, bold: true);
        UiKit.Paragraph(UiKit.Box(card, "Body", 30f, 72f, CARD_WIDTH - 60f, 80f), LinkNotice.BODY_TEXT, 20f, ScreenPalette.Text);
        var address = UiKit.Box(card, "Address", 30f, 160f, CARD_WIDTH - 60f, 66f);
        UiKit.Panel(address, ScreenPalette.ProgressBack, 12f, blocks: false);
        notice.AddressLabel = UiKit.Paragraph(UiKit.Fill(address, "Text", 12f, 6f, 12f, 6f), "", 20f, ScreenPalette.Text, bold: true);
        CardButton(card, "Ok", (CARD_WIDTH - 240f) / 2f, 246f, 240f, "OK", ScreenPalette.Blue).Button.OnClick.AddListener(notice.Hide);
        popup.SetActive(false);
        return notice;
    }

    // A broken authored link is the maker's to fix; it is reported at once, not when a player first presses it.
    // A link left unset is a choice (the build has no such page yet): its button is hidden and one info line
    // says so.
    private static void CheckLinks(RumboSettings settings)
    {
        var links = settings.Services.Links;
        foreach (var (name, url) in new[] { ("Links:StoreUrl", links.StoreUrl), ("Links:TermsUrl", links.TermsUrl), ("Links:PrivacyUrl", links.PrivacyUrl) })
        {
            if (!IsLinkSet(url))
            {
                EngineLog.Info(name == "Links:StoreUrl"
                    ? $"The link {name} is not set; its button is hidden."
                    : $"The link {name} is not set; the game shows its own text instead.");
            }
            else if (!UrlOpener.IsAllowed(url, out var reason))
            {
                EngineLog.Warning($"The link {name} '{UrlCredentials.Hide(url!)}' will not be opened: {reason}.");
            }
        }
    }

    private static bool IsLinkSet(string? url) => !string.IsNullOrWhiteSpace(url);

    // Only a link that would open gets a button the player can press.
    private static bool IsLinkUsable(string? url) => IsLinkSet(url) && UrlOpener.IsAllowed(url, out _);

    private static TermsPopup BuildTerms(Node root, RumboSettings settings)
    {
        // Both texts can always be read: a linked page in the browser, or else the game's own text in the game.
        var links = settings.Services.Links;
        var agreeY = TERMS_AGREE_Y;
        var (popup, card) = Card(root, "TermsPopup", agreeY + 94f);
        var terms = popup.AddComponent<TermsPopup>();
        UiKit.TextBox(card, "Title", 20f, 20f, CARD_WIDTH - 40f, 44f, "Welcome to Rumbo!", 32f, ScreenPalette.Text, bold: true);
        UiKit.Paragraph(UiKit.Box(card, "Body", 30f, 76f, CARD_WIDTH - 60f, 110f),
            "Before you play, please read our Terms of Service and Privacy Policy. Pressing AGREE means you accept them.",
            21f, ScreenPalette.MutedText);
        terms.TermsOfService = LinkButton(card, "TermsLink", 196f, "Terms of Service");
        terms.PrivacyPolicy = LinkButton(card, "PrivacyLink", 250f, "Privacy Policy");
        terms.AgreeButton = CardButton(card, "Agree", (CARD_WIDTH - 240f) / 2f, agreeY, 240f, "AGREE", ScreenPalette.Green).Button;
        terms.TermsOfServiceURL = IsLinkUsable(links.TermsUrl) ? links.TermsUrl! : "";
        terms.PrivacyPolicyURL = IsLinkUsable(links.PrivacyUrl) ? links.PrivacyUrl! : "";
        return terms;
    }

    // The reader of the game's own texts: above the terms prompt, with its text scrolling in a window.
    private static DocumentCard BuildDocumentCard(Node root)
    {
        const float VIEW_TOP = 76f;
        const float VIEW_HEIGHT = 560f;
        var (popup, card) = Card(root, "DocumentCard", 740f);
        var reader = new Node("Reader").AddComponent<DocumentCard>();
        reader.Panel = popup;
        reader.TitleLabel = CardTitle(card, "", 30f);
        var body = UiKit.Paragraph(UiKit.Box(card, "Text", 30f, VIEW_TOP, CARD_WIDTH - 76f, VIEW_HEIGHT), "", 20f, ScreenPalette.Text, TextAlignment.TopLeft);
        body.AutoSize = false;
        body.Scrolls = true;
        reader.BodyLabel = body;
        var track = UiKit.Box(card, "Track", CARD_WIDTH - 34f, VIEW_TOP, 8f, VIEW_HEIGHT);
        UiKit.Panel(track, ScreenPalette.ProgressBack, 4f, blocks: false);
        var thumb = UiKit.Box(track, "Thumb", 0f, 0f, 8f, VIEW_HEIGHT);
        UiKit.Panel(thumb, ScreenPalette.MutedText, 4f, blocks: false);
        reader.Track = track;
        reader.Thumb = thumb;
        CloseButton(card).OnClick.AddListener(reader.Hide);
        CardButton(card, "ReaderDone", (CARD_WIDTH - 240f) / 2f, 656f, 240f, "OK", ScreenPalette.Blue).Button.OnClick.AddListener(reader.Hide);
        popup.SetActive(false);
        return reader;
    }

    private static RateGame BuildRating(Node root, RumboSettings settings)
    {
        var manager = new Node("RatingManager").AddComponent<RatingManager>();
        var popup = UiKit.Fill(root, "RateGame");
        UiKit.Panel(popup, ScreenPalette.Dim);
        var rate = popup.AddComponent<RateGame>();
        manager.rateGame = rate;
        var feedback = settings.Services.Feedback;
        rate.AndroidLink = settings.Services.Links.StoreUrl;
        rate.AppleLink = settings.Services.Links.StoreUrl;
        rate.remindRating = settings.Services.Rating.RemindRating;
        rate.mailFrom = feedback.From ?? "";
        rate.mailTo = feedback.To ?? "";
        rate.Mailer = new SmtpFeedbackMailer(feedback);

        // The stars and the first question.
        var main = PanelCard(popup, "MainPanel", 380f);
        rate.mainPanel = main;
        CardTitle(main, "Enjoying Rumbo?", 32f);
        UiKit.TextBox(main, "Body", 20f, 70f, CARD_WIDTH - 40f, 30f, "Tap a star to rate it", 21f, ScreenPalette.MutedText);
        var stars = new Button[STAR_COUNT];
        for (var i = 0; i < STAR_COUNT; i++)
        {
            var node = UiKit.Box(main, "Star" + (i + 1), 45f + (i * 76f), 116f, 66f, 66f);
            // The empty star is the button's own picture; the filled look is its child, so the prompt fills a
            // star by activating its children.
            var empty = UiKit.Picture(node, UiKit.Symbol("star"), ScreenPalette.Grey);
            empty.RaycastTarget = true;
            var star = UiKit.InvisibleButton(node);
            star.PressedScale = 0.9f;
            UiKit.Picture(UiKit.Fill(node, "Filled"), UiKit.Symbol("star"), ScreenPalette.Coin);
            var number = i + 1;
            star.OnClick.AddListener(() => rate.RateApplication(number));
            stars[i] = star;
        }

        rate.starButton = stars;
        var (accept, _) = CardButton(main, "Accept", (CARD_WIDTH - 240f) / 2f, 210f, 240f, "RATE", ScreenPalette.Green);
        accept.OnClick.AddListener(rate.AcceptRating);
        accept.DisabledColor = NOT_YET;
        rate.acceptButton = accept;
        CardButton(main, "RateLater", (CARD_WIDTH - 240f) / 2f, 290f, 240f, "Rate later", SECONDARY).Button.OnClick.AddListener(rate.RateLater);
        CloseButton(main).OnClick.AddListener(() => rate.CloseWindow(false));

        // A high rating: the store page.
        var market = PanelCard(popup, "MarketPanel", 300f);
        rate.ratingMarketPanel = market;
        CardTitle(market, "Thank you!", 32f);
        var hasStore = IsLinkUsable(settings.Services.Links.StoreUrl);
        UiKit.Paragraph(UiKit.Box(market, "Body", 30f, 72f, CARD_WIDTH - 60f, 80f),
            hasStore ? "Would you tell others too, with a rating on the store?" : "We are glad you enjoy it. Have fun crushing!", 21f, ScreenPalette.MutedText);
        if (hasStore)
        {
            CardButton(market, "Store", (CARD_WIDTH - 280f) / 2f, 190f, 280f, "RATE ON THE STORE", ScreenPalette.Green).Button.OnClick.AddListener(rate.RateMarket);
        }
        else
        {
            // Without a store page there is nothing to send the player to: the card only thanks and closes.
            CardButton(market, "Done", (CARD_WIDTH - 240f) / 2f, 190f, 240f, "OK", ScreenPalette.Green).Button.OnClick.AddListener(() => rate.CloseWindow(true));
        }

        CloseButton(market).OnClick.AddListener(() => rate.CloseWindow(true));

        // A lower rating: a word to the makers.
        var panel = PanelCard(popup, "FeedbackPanel", 560f);
        rate.feedBackPanel = panel;
        CardTitle(panel, "How can we do better?", 30f);
        rate.userMail = Field(panel, "UserMail", 76f, 56f, "Your e-mail (optional)", multiLine: false);
        rate.userMessage = Field(panel, "UserMessage", 146f, 220f, "Your message", multiLine: true);
        rate.StatusLabel = UiKit.TextBox(panel, "Status", 20f, 374f, CARD_WIDTH - 40f, 56f, "", 19f, ScreenPalette.Bad);
        rate.StatusLabel.Wrap = true;
        rate.NoMailLabel = UiKit.Paragraph(UiKit.Box(panel, "NoMail", 30f, 76f, CARD_WIDTH - 60f, 360f), RateGame.NO_MAIL_TEXT, 24f, ScreenPalette.Text);
        rate.NoMailLabel.Node.SetActive(false);
        var (send, sendLabel) = CardButton(panel, "Send", (CARD_WIDTH - 360f) / 2f, 446f, 360f, RateGame.SEND_TEXT, ScreenPalette.Blue);
        send.OnClick.AddListener(rate.SendMail);
        rate.SendButton = send;
        rate.SendButtonLabel = sendLabel;
        CloseButton(panel).OnClick.AddListener(() => rate.CloseWindow(true));

        popup.SetActive(false);
        return rate;
    }

    private static void BuildSettingsPopup(Node root, RumboSettings settings)
    {
        var (popup, card) = Card(root, "SettingsPopup", 700f);
        popup.SetActive(false);
        var holder = new Node("Settings").AddComponent<SettingsPopup>();
        holder.Panel = popup;
        holder.Display = settings.DisplayMode ?? (settings.Headless ? null : ConfigurationDisplayMode.Instance);
        CardTitle(card, "SETTINGS", 32f);
        holder.CloseButton = CloseButton(card);

        holder.SoundToggle = ToggleRow(card, "Sound", 84f, "Sound");
        var volumeRow = UiKit.Box(card, "VolumeRow", 30f, 148f, CARD_WIDTH - 60f, 52f);
        UiKit.TextBox(volumeRow, "Label", 0f, 0f, 150f, 52f, "Volume", 24f, ScreenPalette.Text, TextAlignment.Left);
        var track = UiKit.Box(volumeRow, "Track", 150f, 12f, 200f, 28f);
        UiKit.Panel(track, ScreenPalette.ProgressBack, 14f);
        UiKit.InvisibleButton(track);
        var fill = UiKit.Panel(UiKit.Fill(track, "Fill"), ScreenPalette.Blue, 14f, blocks: false);
        fill.FillMethod = ImageFillMethod.Horizontal;
        var slider = track.AddComponent<VolumeSlider>();
        slider.Fill = fill;
        slider.ValueLabel = UiKit.TextBox(volumeRow, "Value", 356f, 0f, 44f, 52f, "100%", 18f, ScreenPalette.MutedText);
        holder.Volume = slider;
        holder.FullScreenToggle = ToggleRow(card, "FullScreen", 212f, "Full screen");

        var x = (CARD_WIDTH - 300f) / 2f;
        holder.HowToPlayButton = CardButton(card, "HowToPlay", x, 290f, 300f, "How to play", ScreenPalette.Blue).Button;
        holder.ResetButton = CardButton(card, "Reset", x, 372f, 300f, "Reset progress", ScreenPalette.Orange).Button;
        holder.ExportButton = CardButton(card, "ExportSave", x, 454f, 300f, "Export save", ScreenPalette.Blue).Button;
        holder.QuitButton = CardButton(card, "Quit", x, 536f, 300f, "Quit", ScreenPalette.Bad).Button;
        holder.ExportLabel = UiKit.Paragraph(UiKit.Box(card, "ExportPath", 30f, 610f, CARD_WIDTH - 60f, 76f), "", 18f, ScreenPalette.MutedText);

        var confirm = UiKit.Fill(card, "ConfirmReset");
        UiKit.Panel(confirm, ScreenPalette.Card, 24f);
        UiKit.Paragraph(UiKit.Box(confirm, "Question", 30f, 120f, CARD_WIDTH - 60f, 130f),
            "Start a new game? Your current game is kept aside, not deleted.", 24f, ScreenPalette.Text, bold: true);
        holder.ConfirmResetButton = CardButton(confirm, "Yes", 30f, 300f, 190f, "RESET", ScreenPalette.Bad).Button;
        holder.CancelResetButton = CardButton(confirm, "No", CARD_WIDTH - 220f, 300f, 190f, "CANCEL", SECONDARY).Button;
        holder.ConfirmResetPanel = confirm;
        confirm.SetActive(false);
    }

    // A dim cover that keeps presses from everything below, and a card in its middle.
    private static (Node Popup, Node Card) Card(Node root, string name, float height, float lower = 0f)
    {
        var popup = UiKit.Fill(root, name);
        UiKit.Panel(popup, ScreenPalette.Dim);
        return (popup, PanelCard(popup, "Card", height, lower));
    }

    // A card a little above the middle of the screen, or lower by the given amount.
    private static Node PanelCard(Node popup, string name, float height, float lower = 0f)
    {
        var card = UiKit.Anchored(popup, name, new Vector2(0.5f, 0.5f), new Vector2(CARD_WIDTH, height), new Vector2(0f, -20f + lower));
        UiKit.Panel(card, ScreenPalette.Card, 24f);
        return card;
    }

    private static (Button Button, Label Label) CardButton(Node card, string name, float x, float y, float width, string text, Color color)
    {
        var node = UiKit.Box(card, name, x, y, width, 64f);
        var button = UiKit.Button(node, color, 18f);
        var label = UiKit.Text(UiKit.Fill(node, "Label", 10f, 6f, 10f, 6f), text, 26f, ScreenPalette.OnDark, bold: true);
        return (button, label);
    }

    private static Button LinkButton(Node card, string name, float y, string text)
    {
        var node = UiKit.Box(card, name, (CARD_WIDTH - 300f) / 2f, y, 300f, 44f);
        var button = UiKit.InvisibleButton(node);
        UiKit.Text(node, text, 22f, ScreenPalette.Blue, bold: true);
        return button;
    }

    // The title of a card with a close button: its box keeps clear of the button on both sides, so the text stays
    // centred on the card and shrinks before it would run under the cross.
    private static Label CardTitle(Node card, string text, float size) =>
        UiKit.TextBox(card, "Title", 64f, 20f, CARD_WIDTH - 128f, 44f, text, size, ScreenPalette.Text, bold: true);

    private static Button CloseButton(Node card)
    {
        var node = UiKit.Box(card, "Close", CARD_WIDTH - 58f, 12f, 46f, 46f);
        var button = UiKit.Button(node, ScreenPalette.Tab, 23f);
        UiKit.Picture(UiKit.Fill(node, "Icon", 12f, 12f, 12f, 12f), UiKit.Symbol("cross"), ScreenPalette.Text);
        return button;
    }

    private static Toggle ToggleRow(Node card, string name, float y, string text)
    {
        var row = UiKit.Box(card, name + "Row", 30f, y, CARD_WIDTH - 60f, 52f);
        UiKit.TextBox(row, "Label", 0f, 0f, 250f, 52f, text, 24f, ScreenPalette.Text, TextAlignment.Left);
        var node = UiKit.Box(row, name, CARD_WIDTH - 60f - 96f, 4f, 96f, 44f);
        UiKit.Panel(node, SECONDARY, 22f);
        var toggle = node.AddComponent<Toggle>();
        toggle.Checkmark = UiKit.Panel(UiKit.Fill(node, "On"), ScreenPalette.Green, 22f, blocks: false);
        var look = node.AddComponent<SwitchLook>();
        look.Toggle = toggle;
        look.Label = UiKit.Text(UiKit.Fill(node, "Label"), SwitchLook.ON_TEXT, 20f, ScreenPalette.OnDark, bold: true);
        return toggle;
    }

    private static InputField Field(Node card, string name, float y, float height, string placeholder, bool multiLine)
    {
        var node = UiKit.Box(card, name, 30f, y, CARD_WIDTH - 60f, height);
        UiKit.Panel(node, ScreenPalette.ProgressBack, 12f);
        var field = node.AddComponent<InputField>();
        field.MultiLine = multiLine;
        field.CharacterLimit = multiLine ? 2000 : 120;
        // A box of several lines fills from its top, as any text box does; a one-line field keeps its text on
        // its middle line.
        var alignment = multiLine ? TextAlignment.TopLeft : TextAlignment.Left;
        var text = multiLine
            ? UiKit.Paragraph(UiKit.Fill(node, "Text", 12f, 8f, 12f, 8f), "", 20f, ScreenPalette.Text, alignment)
            : UiKit.Text(UiKit.Fill(node, "Text", 12f, 8f, 12f, 8f), "", 20f, ScreenPalette.Text, alignment);
        field.TextLabel = text;
        field.Placeholder = UiKit.Text(UiKit.Fill(node, "Placeholder", 12f, 8f, 12f, 8f), placeholder, 20f, ScreenPalette.MutedText, alignment);
        return field;
    }
}
