/*
 * Plays the first start through headless launches without a stored agreement and checks what the
 * terms prompt does to the game. While the prompt is up the applied time scale is 0, so game time
 * and the welcome fade stand still; a click on AGREE stores the agreement in the launch's
 * preference store and lets both run. The two legal links either reach the recording opener or,
 * when unset, open the game's own text in the document card over the prompt. One test starts
 * already agreed, because it only reads the warnings logged at start.
 */
using System.Numerics;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.UI;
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
        // The block ends the first launch before the second one starts: disposing the fixture puts
        // back static hooks that the next constructor sets again.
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
            // The limit is 60 * 30 = 1800 frames; RunUntil hands back whether the condition came
            // true, so a fade that never ends fails the test instead of hanging it.
            Assert.True(first.Host.RunUntil(() => welcome.Alpha == 0f, 60 * 30));
            Assert.True(first.Host.Time.Time > gameTime);
            Assert.Null(first.TryFind<TermsPopup>());
        }

        // With agreed false the fixture stores nothing itself, so the agreement can come only from
        // the click in the first launch, through the shared store.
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

        // The welcome screen is still opaque at this point because its fade waits on game time, so
        // the button must be found in spite of it.
        var hit = Rumbo.Engine.UI.UiSystem.Of(shell.Host).HitTest(agree.ScreenCenter);

        Assert.Same(agree, hit);
    }

    [Fact]
    public void Authored_links_that_would_be_refused_are_reported_at_start_by_their_setting()
    {
        // Only the privacy link uses https; the other two must each give a warning that names the
        // setting and the refused value.
        var services = new Rumbo.Services.Configuration.ServiceSettings
        {
            Links = new Rumbo.Services.Configuration.LinksSettings { StoreUrl = "http://store.example.com", TermsUrl = "file:///etc/passwd", PrivacyUrl = ShellFixture.PRIVACY_URL },
        };

        using var shell = new ShellFixture(services: services);

        Assert.Contains(shell.Warnings, w => w.StartsWith("The link Links:StoreUrl 'http://store.example.com' will not be opened", StringComparison.Ordinal));
        Assert.Contains(shell.Warnings, w => w.StartsWith("The link Links:TermsUrl 'file:///etc/passwd' will not be opened", StringComparison.Ordinal));
        Assert.DoesNotContain(shell.Warnings, w => w.Contains("Links:PrivacyUrl", StringComparison.Ordinal));
    }

    /// <summary>
    /// A caller can fill only the privacy link. Passing no settings at all would not do, as the
    /// fixture then supplies three links of its own.
    /// </summary>
    private static Rumbo.Services.Configuration.ServiceSettings Unlinked(string privacy = "") => new()
    {
        Links = new Rumbo.Services.Configuration.LinksSettings { StoreUrl = "", TermsUrl = "", PrivacyUrl = privacy },
    };

    [Fact]
    public void Links_left_unset_log_one_info_line_each_and_their_texts_are_read_in_the_game()
    {
        using var shell = new ShellFixture(agreed: false, services: Unlinked(privacy: ShellFixture.PRIVACY_URL));
        var terms = shell.Find<TermsPopup>();

        Assert.True(terms.TermsOfService!.IsActiveAndEnabled);
        Assert.True(terms.PrivacyPolicy!.IsActiveAndEnabled);
        Assert.DoesNotContain(shell.Warnings, w => w.Contains("Links:", StringComparison.Ordinal));
        var infos = shell.Logs.Where(l => l.Level == Rumbo.Engine.Diagnostics.LogLevel.Information && l.Message.StartsWith("The link Links:", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        // The whole list is compared, so a line for the privacy link, which is set, or a second
        // line for another link would fail; the order is store before terms.
        Assert.Equal(["The link Links:StoreUrl is not set; its button is hidden.", "The link Links:TermsUrl is not set; the game shows its own text instead."], infos);

        // The unset terms page opens the game's own text; the set privacy page still goes to the browser.
        shell.Click(terms.TermsOfService);
        var reader = shell.Find<DocumentCard>();
        Assert.True(reader.IsShown);
        Assert.Equal("Terms of Service", reader.TitleLabel!.Text);
        Assert.Empty(shell.Opener.Started);
        shell.Click(shell.Widget<Rumbo.Engine.UI.Button>("ReaderDone"));
        Assert.False(reader.IsShown);
        shell.Click(terms.PrivacyPolicy);
        Assert.Equal([[ShellFixture.PRIVACY_URL]], shell.Opener.Started.Select(s => s.Arguments));
        Assert.False(reader.IsShown);
    }

    public enum Scroll
    {
        Wheel,
        Drag,
        Keys,
    }

    // The shipped texts are longer than the card: each way of scrolling reaches the end, and none goes past it.
    [Theory]
    [InlineData("TermsLink", Scroll.Wheel)]
    [InlineData("TermsLink", Scroll.Drag)]
    [InlineData("PrivacyLink", Scroll.Keys)]
    [InlineData("PrivacyLink", Scroll.Wheel)]
    public void With_no_link_set_the_games_own_text_scrolls_in_a_card_over_the_prompt(string link, Scroll how)
    {
        using var shell = new ShellFixture(agreed: false, services: Unlinked());
        // Loads the same directory the fixture hands the game by default, so the card is checked
        // against the shipped text and not a copy kept here.
        var legal = Rumbo.Data.ContentLoader.Load(ShellFixture.DATA_DIRECTORY).Legal;
        var expected = link == "TermsLink" ? legal.Terms : legal.Privacy;
        var reader = shell.Find<DocumentCard>();

        shell.Click(shell.Widget<Rumbo.Engine.UI.Button>(link));

        Assert.True(reader.IsShown);
        Assert.Equal(expected.Title, reader.TitleLabel!.Text);
        Assert.Equal(expected.Body, reader.BodyLabel!.Text);
        Assert.Equal(0f, reader.Offset);
        Assert.True(reader.MaxOffset > 100f, $"the text scrolls only {reader.MaxOffset} units");
        Assert.True(reader.Track!.ActiveInHierarchy);
        var thumbAtTop = RectTransform.Of(reader.Thumb!).ScreenRect.Y;
        var view = RectTransform.Of(reader.BodyLabel.Node).ScreenRect;
        var input = shell.Host.Input;

        // One small step down, then on to the end.
        for (var i = 0; i < 200 && reader.Offset < reader.MaxOffset; i++)
        {
            var before = reader.Offset;
            switch (how)
            {
                case Scroll.Wheel:
                    input.QueueScroll(view.Center, -1f);
                    break;
                case Scroll.Drag:
                    // Screen Y grows downward, so the pointer is pressed 100 below the centre and
                    // moved to 100 above it, a 200-unit drag upward that must raise the offset.
                    // Press and move get a frame each, and the frame after the switch handles the
                    // release.
                    input.QueuePointerDown(view.Center + new Vector2(0f, 100f));
                    shell.Host.RunFrame();
                    input.Queue(new Rumbo.Engine.Input.InputEvent(Rumbo.Engine.Input.InputEventKind.PointerMove, view.Center - new Vector2(0f, 100f)));
                    shell.Host.RunFrame();
                    input.QueuePointerUp(view.Center - new Vector2(0f, 100f));
                    break;
                default:
                    // The first pass presses Down for a small step and later ones press PageDown,
                    // so the end comes within the cap.
                    input.QueueKeyPress(i == 0 ? Rumbo.Engine.Input.Key.Down : Rumbo.Engine.Input.Key.PageDown);
                    break;
            }

            shell.Host.RunFrame();
            Assert.True(reader.Offset > before, $"{how} did not scroll at {before}");
        }

        Assert.Equal(reader.MaxOffset, reader.Offset);
        Assert.True(RectTransform.Of(reader.Thumb!).ScreenRect.Bottom > thumbAtTop + 100f, "the bar's thumb stayed at the top");

        // Past the end nothing moves; Home goes back to the top.
        input.QueueScroll(view.Center, -5f);
        // The wheel and End reach the same frame; neither may carry the offset beyond MaxOffset.
        input.QueueKeyPress(Rumbo.Engine.Input.Key.End);
        shell.Host.RunFrame();
        Assert.Equal(reader.MaxOffset, reader.Offset);
        input.QueueKeyPress(Rumbo.Engine.Input.Key.Home);
        shell.Host.RunFrame();
        Assert.Equal(0f, reader.Offset);

        // The card closes onto the prompt, which still waits for AGREE.
        shell.Click(shell.Widget<Rumbo.Engine.UI.Button>("ReaderDone"));
        Assert.False(reader.IsShown);
        Assert.Empty(shell.Opener.Started);
        var agree = shell.Find<TermsPopup>().AgreeButton!;
        // The hit test shows that the closed card no longer covers the button: the widget found at
        // its centre is AGREE again.
        Assert.Same(agree, Rumbo.Engine.UI.UiSystem.Of(shell.Host).HitTest(agree.ScreenCenter));
    }

    [Fact]
    public void With_no_link_set_agree_sits_where_it_does_with_links_and_still_works()
    {
        using var shell = new ShellFixture(agreed: false, services: Unlinked());
        var terms = shell.Find<TermsPopup>();

        // AGREE is where it is on a card with both links, so a hand that knows it (or a recorded start) finds it.
        using (var linked = new ShellFixture(agreed: false))
        {
            var expected = linked.Find<TermsPopup>().AgreeButton!.ScreenCenter;
            // A distance is never negative, so the range allows up to one unit of drift in any
            // direction.
            Assert.InRange(Vector2.Distance(expected, terms.AgreeButton!.ScreenCenter), 0f, 1f);
        }

        shell.Click(terms.AgreeButton!);
        Assert.True(TermsPopup.HasAgreed(shell.Host.Preferences));
        Assert.Empty(shell.Opener.Started);
    }
}
