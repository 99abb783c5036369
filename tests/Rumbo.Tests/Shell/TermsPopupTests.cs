using System.Numerics;
using Rumbo.Engine.Persistence;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Services.Shell;

namespace Rumbo.Tests.Shell;

/// <summary>The terms prompt of the first start: the game stands still behind it until the player agrees.</summary>
public sealed class TermsPopupTests
{
    [Fact]
    public void The_game_stands_still_until_agreed_and_the_prompt_is_gone_at_the_next_start()
    {
        var store = PreferenceStore.InMemory();
        using (var first = new ShellFixture(store, agreed: false))
        {
            var terms = first.Find<TermsPopup>();
            var gameTime = first.Host.Time.Time;
            first.Host.RunFrames(120);

            Assert.Equal(0f, first.Host.Time.AppliedTimeScale);
            Assert.Equal(gameTime, first.Host.Time.Time);
            var welcome = first.Find<Rumbo.Panels.WelcomeFaderUI>().Fader!.CanvasGroup!;
            Assert.Equal(1f, welcome.Alpha);

            first.Click(terms.AgreeButton!);

            Assert.Equal(1f, first.Host.Time.TimeScale);
            Assert.True(TermsPopup.HasAgreed(store));
            Assert.True(first.Host.RunUntil(() => welcome.Alpha == 0f, 60 * 30));
            Assert.True(first.Host.Time.Time > gameTime);
            Assert.Null(first.TryFind<TermsPopup>());
        }

        using var second = new ShellFixture(store, agreed: false);
        Assert.Null(second.TryFind<TermsPopup>());
        Assert.Equal(1f, second.Host.Time.TimeScale);
        Assert.True(second.Host.RunUntil(() => InjectSystem.Get<Rumbo.Controller.MainController>() is { IsStarted: true }, 60 * 30));
    }

    [Fact]
    public void Its_links_open_the_authored_terms_and_privacy_pages()
    {
        using var shell = new ShellFixture(agreed: false);
        var terms = shell.Find<TermsPopup>();

        shell.Click(terms.TermsOfService!);
        shell.Click(terms.PrivacyPolicy!);

        Assert.Equal([[ShellFixture.TERMS_URL], [ShellFixture.PRIVACY_URL]], shell.Opener.Started.Select(s => s.Arguments));
        Assert.True(terms.Node.ActiveSelf);
        Assert.Equal(0f, shell.Host.Time.AppliedTimeScale);
    }

    [Fact]
    public void It_draws_over_the_welcome_screen_and_takes_presses_before_it()
    {
        using var shell = new ShellFixture(agreed: false);
        var agree = shell.Find<TermsPopup>().AgreeButton!;

        var hit = Rumbo.Engine.UI.UiSystem.Of(shell.Host).HitTest(agree.ScreenCenter);

        Assert.Same(agree, hit);
    }

    [Fact]
    public void Authored_links_that_would_be_refused_are_reported_at_start_by_their_setting()
    {
        var services = new Rumbo.Services.Configuration.ServiceSettings
        {
            Links = new Rumbo.Services.Configuration.LinksSettings { StoreUrl = "http://store.example.com", TermsUrl = "file:///etc/passwd", PrivacyUrl = ShellFixture.PRIVACY_URL },
        };

        using var shell = new ShellFixture(services: services);

        Assert.Contains(shell.Warnings, w => w.StartsWith("The link Links:StoreUrl 'http://store.example.com' will not be opened", StringComparison.Ordinal));
        Assert.Contains(shell.Warnings, w => w.StartsWith("The link Links:TermsUrl 'file:///etc/passwd' will not be opened", StringComparison.Ordinal));
        Assert.DoesNotContain(shell.Warnings, w => w.Contains("Links:PrivacyUrl", StringComparison.Ordinal));
    }

    [Fact]
    public void Links_left_unset_hide_their_buttons_and_log_one_info_line_each_not_a_warning()
    {
        var services = new Rumbo.Services.Configuration.ServiceSettings
        {
            Links = new Rumbo.Services.Configuration.LinksSettings { StoreUrl = "", TermsUrl = "", PrivacyUrl = ShellFixture.PRIVACY_URL },
        };

        using var shell = new ShellFixture(agreed: false, services: services);
        var terms = shell.Find<TermsPopup>();

        Assert.False(terms.TermsOfService!.IsActiveAndEnabled);
        Assert.True(terms.PrivacyPolicy!.IsActiveAndEnabled);
        Assert.DoesNotContain(shell.Warnings, w => w.Contains("Links:", StringComparison.Ordinal));
        var infos = shell.Logs.Where(l => l.Level == Rumbo.Engine.Diagnostics.LogLevel.Information && l.Message.StartsWith("The link Links:", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Equal(["The link Links:StoreUrl is not set; its button is hidden.", "The link Links:TermsUrl is not set; its button is hidden."], infos);

        // The privacy link moved up into the free row, and the agree button still sits on the card below it.
        var agree = terms.AgreeButton!;
        Assert.True(agree.ScreenCenter.Y > terms.PrivacyPolicy.ScreenCenter.Y + 40f, "the agree button overlaps the privacy link");
        Assert.Same(terms.PrivacyPolicy, Rumbo.Engine.UI.UiSystem.Of(shell.Host).HitTest(terms.PrivacyPolicy.ScreenCenter));
        Assert.Same(agree, Rumbo.Engine.UI.UiSystem.Of(shell.Host).HitTest(agree.ScreenCenter));
    }

    [Fact]
    public void With_no_link_set_the_prompt_shows_no_link_and_agreeing_still_works()
    {
        var services = new Rumbo.Services.Configuration.ServiceSettings
        {
            Links = new Rumbo.Services.Configuration.LinksSettings { StoreUrl = "", TermsUrl = "", PrivacyUrl = "" },
        };

        using var shell = new ShellFixture(agreed: false, services: services);
        var terms = shell.Find<TermsPopup>();

        Assert.False(terms.TermsOfService!.IsActiveAndEnabled);
        Assert.False(terms.PrivacyPolicy!.IsActiveAndEnabled);

        // AGREE is where it is on a card with both links, so a hand that knows it (or a recorded start) finds it.
        using (var linked = new ShellFixture(agreed: false))
        {
            var expected = linked.Find<TermsPopup>().AgreeButton!.ScreenCenter;
            Assert.InRange(Vector2.Distance(expected, terms.AgreeButton!.ScreenCenter), 0f, 1f);
        }

        shell.Click(terms.AgreeButton!);
        Assert.True(TermsPopup.HasAgreed(shell.Host.Preferences));
        Assert.Empty(shell.Opener.Started);
    }
}
