/*
 * Builds a headless launch for each test and checks by measurement that the shell's popups can be
 * read. The colour tests take a label and the image behind it from the node tree and pass both
 * colours to one contrast helper, whose result must be at least 4.5. The title test compares
 * screen rectangles instead, so it first shows the popups and runs a frame before measuring.
 */
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Services.Shell;

namespace Rumbo.Tests.Shell;

/// <summary>How the shell's popups read: text on the grey buttons and on a switch that is off.</summary>
public sealed class ShellLookTests
{
    // The contrast of two opaque colours as the web's accessibility guidelines measure it (1 to 21).
    private static double Contrast(Color a, Color b)
    {
        // Turns an sRGB byte into linear light, since the luminance weights only add up on linear
        // values: 0 gives 0, 255 gives 1, and 118 gives about 0.18.
        static double Channel(byte c)
        {
            var v = c / 255.0;
            return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }

        static double Luminance(Color c) => (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
        var (l1, l2) = (Luminance(a), Luminance(b));
        // The lighter colour goes on top, so the order of the arguments does not matter. The 0.05
        // keeps black from dividing by zero: white on black is 1.05 / 0.05 = 21, and white on a
        // grey of 118 is 1.05 / 0.231, about 4.54, just over the limit.
        return (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);
    }

    [Theory]
    [InlineData("RateLater")]
    [InlineData("No")]
    public void White_text_on_a_grey_button_reads(string button)
    {
        using var shell = new ShellFixture();
        var node = shell.Widget<Button>(button).Node;
        var label = node.GetComponentInChildren<Label>(includeInactive: true)!;

        Assert.True(Contrast(label.Color, node.GetComponent<Image>()!.Color) >= 4.5, $"{button}: {label.Text} does not stand out from its button");
    }

    // Quiet text on the cards: the volume's figure, the offline popup's line under its title, a text field's hint.
    [Theory]
    [InlineData("volume")]
    [InlineData("offline")]
    [InlineData("placeholder")]
    public void Muted_text_on_its_card_reads(string which)
    {
        using var shell = new ShellFixture();
        shell.BootGame();
        var (label, background) = which switch
        {
            "volume" => (shell.Settings.Volume!.ValueLabel!, shell.Settings.Panel!.FindChild("Card")!),
            "offline" => (Child<Label>(shell.Find<Rumbo.Offline.OfflineManager>().PopupContainer!, "Card", "Body"), shell.Find<Rumbo.Offline.OfflineManager>().PopupContainer!.FindChild("Card")!),
            _ => (shell.Rate.userMessage!.Placeholder!, shell.Rate.userMessage.Node),
        };

        var contrast = Contrast(label.Color, background.GetComponent<Image>()!.Color);
        Assert.True(contrast >= 4.5, $"{which}: \"{label.Text}\" has a contrast of {contrast:0.0}:1");
    }

    private static T Child<T>(Node node, params string[] path) where T : Component
    {
        foreach (var name in path)
        {
            node = node.FindChild(name)!;
        }

        return node.GetComponent<T>()!;
    }

    [Fact]
    public void The_word_off_on_a_switch_that_is_off_reads()
    {
        using var shell = new ShellFixture();
        var settings = shell.Settings;
        settings.Open();
        shell.Host.RunFrame();
        // The launch has a fresh preference store, and this one click must leave the switch off;
        // had it started off, the click would turn it on and the check of IsOn would fail.
        shell.Click(settings.SoundToggle!);
        shell.Host.RunFrame();

        var toggle = settings.SoundToggle!;
        var label = toggle.Node.GetComponent<SwitchLook>()!.Label!;
        Assert.False(toggle.IsOn);
        Assert.Equal(SwitchLook.OFF_TEXT, label.Text);
        Assert.True(Contrast(label.Color, toggle.Node.GetComponent<Image>()!.Color) >= 4.5);
    }

    // Titles shrink to fit their box, so a box clear of the close button keeps the words clear of it too.
    [Theory]
    [InlineData("MainPanel")]
    [InlineData("MarketPanel")]
    [InlineData("FeedbackPanel")]
    [InlineData("Card")]
    public void A_cards_title_stays_clear_of_its_close_button(string cardName)
    {
        using var shell = new ShellFixture();
        var rate = shell.Rate;
        rate.Node.SetActive(true);
        foreach (var panel in new[] { rate.mainPanel!, rate.ratingMarketPanel!, rate.feedBackPanel! })
        {
            panel.SetActive(true);
        }

        shell.Settings.Open();
        shell.Host.RunFrame();
        // The offline popup has a node named Card too, and Widget returns the first match it
        // meets, so the settings card is reached through its own panel.
        var card = cardName == "Card" ? shell.Settings.Panel!.FindChild("Card")! : shell.Widget<Image>(cardName).Node;

        var title = RectTransform.Of(card.FindChild("Title")!).ScreenRect;
        var close = RectTransform.Of(card.FindChild("Close")!).ScreenRect;
        // Two rectangles are apart when either axis separates them; touching edges count, so a
        // title from 0 to 200 clears a button that starts at 200.
        var apart = title.X + title.Width <= close.X || close.X + close.Width <= title.X
            || title.Y + title.Height <= close.Y || close.Y + close.Height <= title.Y;
        Assert.True(apart, $"{cardName}: the title {title} runs under the close button {close}");
    }
}
