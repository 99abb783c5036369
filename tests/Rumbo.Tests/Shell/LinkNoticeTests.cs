/*
 * Checks what a pressed link does with and without a program to open it. Each test builds a fresh
 * shell fixture, whose recording opener decides whether an opener exists and notes what would have
 * been started. Without one, the press must start nothing, log a warning and show the notice until
 * Ok is pressed; with one, the notice must stay hidden.
 */
using Rumbo.Engine.UI;
using Rumbo.Services.Shell;

namespace Rumbo.Tests.Shell;

/// <summary>A link pressed on a machine without a browser opener: the player is told, with the address to type.</summary>
public sealed class LinkNoticeTests
{
    [Theory]
    [InlineData("TermsLink", ShellFixture.TERMS_URL)]
    [InlineData("PrivacyLink", ShellFixture.PRIVACY_URL)]
    [InlineData("Store", ShellFixture.STORE_URL)]
    public void Without_an_opener_a_pressed_link_shows_its_address_until_ok(string button, string url)
    {
        // The terms and privacy links are pressed on the terms prompt, so those cases start
        // without agreement; the store card is reached through the rating prompt, which needs the
        // terms out of the way.
        using var shell = new ShellFixture(agreed: button == "Store");
        shell.Opener.OpenerExists = false;
        var notice = shell.Find<LinkNotice>();
        if (button == "Store")
        {
            // Five stars, accepted: the store card.
            shell.Rate.TriggerRating(true);
            shell.Host.RunFrame();
            shell.Click(shell.Rate.starButton[4]);
            shell.Click(shell.Rate.acceptButton!);
        }

        Assert.False(notice.IsShown);
        shell.Click(shell.Widget<Button>(button));

        Assert.Empty(shell.Opener.Started);
        Assert.True(notice.IsShown);
        Assert.True(notice.AddressLabel!.IsActiveAndEnabled);
        Assert.Equal(url, notice.AddressLabel.Text);
        Assert.Contains(shell.Warnings, w => w.Contains("no opener at", StringComparison.Ordinal));
        var ok = shell.Widget<Button>("Ok");
        // The hit test at the centre of Ok must return Ok itself, which fails if the terms prompt
        // or the store card lies over the notice and takes its presses.
        Assert.Same(ok, UiSystem.Of(shell.Host).HitTest(ok.ScreenCenter));

        shell.Click(ok);
        Assert.False(notice.IsShown);
        if (button != "Store")
        {
            // The terms prompt is still there to agree to.
            Assert.True(shell.Find<TermsPopup>().Node.ActiveSelf);
        }
    }

    [Fact]
    public void A_link_that_opens_shows_nothing()
    {
        using var shell = new ShellFixture(agreed: false);

        shell.Click(shell.Widget<Button>("TermsLink"));

        Assert.Single(shell.Opener.Started);
        Assert.False(shell.Find<LinkNotice>().IsShown);
    }
}
