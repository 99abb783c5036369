/*
 * Follows the rating prompt from the launch counter that makes it due, through the stars, to the
 * store page or the feedback form, and checks the text of the feedback mail. A launch is modelled
 * by building a shell fixture, and several launches by building fixtures one after another over
 * the same in-memory preference store, which carries the counter, the rated mark and the agreement
 * to the terms. Tests about the stars skip the counter by forcing the prompt open, then run a
 * frame before clicking.
 */
using Rumbo.Engine.Persistence;
using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;

namespace Rumbo.Tests.Shell;

/// <summary>The rating prompt's counters across launches, the stars and what accepting them leads to.</summary>
public sealed class RatingPromptTests
{
    private static readonly ServiceSettings REMIND_EVERY_THIRD = new()
    {
        Links = new LinksSettings { StoreUrl = ShellFixture.STORE_URL, TermsUrl = ShellFixture.TERMS_URL, PrivacyUrl = ShellFixture.PRIVACY_URL },
        Rating = new RatingSettings { RemindRating = 3 },
    };

    /// <summary>
    /// Ten launches share one store. The prompt comes up on launch 3 and, having been put off, on
    /// launch 6. Closing it there sets the rated mark, so launch 9, which would be the next
    /// multiple of three, stays quiet.
    /// </summary>
    [Fact]
    public void It_opens_on_the_third_launch_again_on_the_sixth_after_rate_later_and_never_after_closing()
    {
        var store = PreferenceStore.InMemory();
        var opened = new List<bool>();
        for (var launch = 1; launch <= 10; launch++)
        {
            // Declared inside the loop, so each shell is disposed before the next launch begins
            // and only the store lives on.
            using var shell = new ShellFixture(store, services: REMIND_EVERY_THIRD);
            var rate = shell.Rate;
            // Both must be active: the prompt's own node, and the panel with the stars inside it.
            var shown = rate.Node.ActiveSelf && rate.mainPanel!.ActiveSelf;
            opened.Add(shown);
            if (launch == 3)
            {
                shell.Click(shell.Widget<Rumbo.Engine.UI.Button>("RateLater"));
            }
            else if (launch == 6)
            {
                shell.Click(rate.mainPanel!.FindChild("Close")!.GetComponent<Rumbo.Engine.UI.Button>()!);
            }

            if (shown)
            {
                // Either way out, rate later or close, has to take the prompt away within the
                // click.
                Assert.False(rate.Node.ActiveSelf);
            }
        }

        Assert.Equal([false, false, true, false, false, true, false, false, false, false], opened);
        // The counter goes on counting after the prompt has been ended for good.
        Assert.Equal(10, store.GetInt(RateGame.GAME_OPEN_COUNTER_KEY));
        Assert.Equal(1, store.GetInt(RateGame.IS_APP_RATED_KEY));
    }

    [Fact]
    public void When_due_on_a_launch_that_still_asks_for_the_terms_it_waits_until_the_player_has_agreed()
    {
        var store = PreferenceStore.InMemory();
        // Two launches are already on record, so the one started below is the third and the prompt
        // is due.
        store.SetInt(RateGame.GAME_OPEN_COUNTER_KEY, 2);
        using var shell = new ShellFixture(store, agreed: false, services: REMIND_EVERY_THIRD);
        var rate = shell.Rate;
        var terms = shell.Find<TermsPopup>();
        shell.Host.RunFrames(10);

        Assert.False(rate.Node.ActiveSelf, "the rating prompt came up under the terms prompt");
        // The launch is counted even though the prompt has to wait, so waiting does not shift
        // later reminders.
        Assert.Equal(3, store.GetInt(RateGame.GAME_OPEN_COUNTER_KEY));

        shell.Click(terms.AgreeButton!);

        Assert.True(rate.Node.ActiveSelf && rate.mainPanel!.ActiveSelf);
        // Being active is not enough: the accept button must also be what a press at its centre
        // reaches, with no terms prompt left above it.
        Assert.Same(rate.acceptButton, Rumbo.Engine.UI.UiSystem.Of(shell.Host).HitTest(rate.acceptButton!.ScreenCenter));
    }

    /// <summary>
    /// The cases sit on both sides of the boundary: 4 is the lowest rating that leads to the store
    /// and 3 the highest that leads to feedback.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(3, false)]
    [InlineData(1, false)]
    public void Accepting_more_than_three_stars_offers_the_store_and_fewer_the_feedback(int stars, bool store)
    {
        using var shell = new ShellFixture();
        var rate = shell.Rate;
        rate.TriggerRating(true);
        shell.Host.RunFrame();
        // Nothing can be accepted until a star has been chosen.
        Assert.False(rate.acceptButton!.Interactable);

        shell.Click(rate.starButton[stars - 1]);
        Assert.True(rate.acceptButton.Interactable);
        for (var i = 0; i < rate.starButton.Length; i++)
        {
            // Stars are filled up to and including the pressed one: for a rating of 3, indexes 0
            // to 2 are filled and 3 and 4 are not.
            Assert.Equal(i < stars, rate.starButton[i].Node.FindChild("Filled")!.ActiveSelf);
        }

        shell.Click(rate.acceptButton);

        Assert.False(rate.mainPanel!.ActiveSelf);
        Assert.Equal(store, rate.ratingMarketPanel!.ActiveSelf);
        Assert.Equal(!store, rate.feedBackPanel!.ActiveSelf);
        // Accepting sends exactly one event, with the number of stars as its value under the same
        // key as its name.
        var report = Assert.Single(shell.Events.Events);
        Assert.Equal(RatingAnalytics.RATE_APP, report.Name);
        Assert.Equal(stars, report.Values[RatingAnalytics.RATE_APP]);
    }

    [Fact]
    public void The_store_button_opens_the_store_page_and_ends_the_prompt_for_good()
    {
        using var shell = new ShellFixture();
        var rate = shell.Rate;
        rate.TriggerRating(true);
        shell.Host.RunFrame();
        shell.Click(rate.starButton[4]);
        shell.Click(rate.acceptButton!);

        shell.Click(rate.ratingMarketPanel!.FindChild("Store")!.GetComponent<Rumbo.Engine.UI.Button>()!);

        var started = Assert.Single(shell.Opener.Started);
        Assert.Equal(UrlOpener.LINUX_OPENER, started.Path);
        Assert.Equal([ShellFixture.STORE_URL], started.Arguments);
        Assert.Equal(1, shell.Host.Preferences.GetInt(RateGame.IS_APP_RATED_KEY));
        Assert.False(rate.Node.ActiveSelf);
        // The last event is read because accepting the stars has already reported one before the
        // store button was pressed.
        Assert.Equal((RatingAnalytics.RATE_TYPE, RateGame.RATED_AND_OPEN_STORE), (shell.Events.Events[^1].Name, shell.Events.Events[^1].Values[RatingAnalytics.RATE_TYPE]));
    }

    [Fact]
    public void Without_a_store_link_a_high_rating_thanks_and_closes_instead_of_offering_a_dead_store_button()
    {
        var services = new ServiceSettings { Links = new LinksSettings { StoreUrl = "", TermsUrl = ShellFixture.TERMS_URL, PrivacyUrl = ShellFixture.PRIVACY_URL } };
        using var shell = new ShellFixture(services: services);
        var rate = shell.Rate;
        rate.TriggerRating(true);
        shell.Host.RunFrame();
        shell.Click(rate.starButton[4]);
        shell.Click(rate.acceptButton!);

        Assert.True(rate.ratingMarketPanel!.ActiveSelf);
        // The high rating still leads to the same panel, but it carries a Done button where the
        // store button would be.
        Assert.Null(rate.ratingMarketPanel.FindChild("Store"));
        shell.Click(rate.ratingMarketPanel.FindChild("Done")!.GetComponent<Rumbo.Engine.UI.Button>()!);

        Assert.Empty(shell.Opener.Started);
        Assert.False(rate.Node.ActiveSelf);
        // Done ends the prompt as finally as the store button does: the rated mark is set although
        // nothing was opened.
        Assert.Equal(1, shell.Host.Preferences.GetInt(RateGame.IS_APP_RATED_KEY));
    }

    /// <summary>
    /// Compares the whole body as one string, so a changed label, a reordered line or a different
    /// line break fails the test. Lines end in a bare line feed on every platform.
    /// </summary>
    [Fact]
    public void The_mail_has_the_subject_and_body_exactly()
    {
        var app = new FeedbackAppInfo
        {
            CompanyName = "Rumbo",
            ProductName = "Rumbo",
            ApplicationId = "com.rumbo.game",
            ApplicationVersion = "1.2.3",
            EngineVersion = "4.5.6",
            SystemLanguage = "English",
            Platform = "Linux",
        };

        var mail = FeedbackMail.Compose("from@rumbo.example", "to@rumbo.example", "player@example.com", "Too few cars.\nMore please.", 2, app);

        const string rule = "----------------------------------------------------------";
        // Pins the length of the separator, since a dash lost from the constant is hard to see by
        // eye.
        Assert.Equal(58, rule.Length);
        Assert.Equal("Feedback Mail (player@example.com)", mail.Subject);
        Assert.Equal(
            "Hi\nThis is a feedback message sent from your application.\n\nFeedback Data:\n" + rule +
            "\nUser mail: player@example.com" +
            "\nCompany Name: Rumbo" +
            "\nProduct Name: Rumbo" +
            "\nBundle Identifier: com.rumbo.game" +
            "\nApplication Build Version: 1.2.3" +
            "\nRumbo Engine Version: 4.5.6" +
            "\nDevice System Language: English" +
            "\nPlatform: Linux" +
            "\nUser Rate: 2" +
            "\n" + rule + "\n\nFeedback Message:\n" + rule + "\n" +
            "Too few cars.\nMore please." +
            "\n" + rule + "\n",
            mail.Body);
        Assert.Equal(("from@rumbo.example", "to@rumbo.example"), (mail.From, mail.To));
    }

    /// <summary>
    /// Counting and saving are separate steps: the first frame raises the counter in memory only,
    /// and the save comes one frame later.
    /// </summary>
    [Fact]
    public void A_returning_players_launch_is_counted_in_the_first_frame_and_written_after_it_so_that_frame_waits_for_no_disk()
    {
        var store = new SaveRecordingStore();
        // The first launch is only built and disposed; it leaves a count of 1 and the agreement to
        // the terms in the store.
        using (new ShellFixture(store))
        {
        }

        // Forgets the saves of the first launch, so that the list speaks for the second one alone.
        store.SavedCounts.Clear();
        // The terms were agreed to in the first launch.
        using var shell = new ShellFixture(store, agreed: false, frames: 1);

        Assert.Equal(2, store.GetInt(RateGame.GAME_OPEN_COUNTER_KEY));
        Assert.Empty(store.SavedCounts);

        shell.Host.RunFrames(1);

        // One save, made when the counter already stood at 2, so the new count is what gets
        // written.
        Assert.Equal([2], store.SavedCounts);
    }

    // Notes the launch count each save writes; nothing goes to disk.
    private sealed class SaveRecordingStore : PreferenceStore
    {
        public List<int> SavedCounts { get; } = [];

        /// <summary>
        /// Reads the counter at the moment of saving, which shows both that a save happened and
        /// what it contained.
        /// </summary>
        public override void Save()
        {
            SavedCounts.Add(GetInt(RateGame.GAME_OPEN_COUNTER_KEY));
            base.Save();
        }
    }
}
