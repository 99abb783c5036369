using Rumbo.Ads;
using Rumbo.Ads.Desktop;
using Rumbo.Engine.Input;
using Rumbo.Engine.UI;
using Rumbo.Services.Shell;

namespace Rumbo.Tests.Shell;

/// <summary>
/// The overlays that stop the game (terms, settings, advert, rating) overlapping one another, opened and closed
/// with real presses and Escape over real frames: whatever the order, the game ends up running at its gameplay time
/// scale, and Escape never opens the settings behind a prompt or an advert.
/// </summary>
public sealed class OverlayTests
{
    // Not 1, so that a popup putting back a "normal" scale of its own is caught as surely as one putting back 0.
    private const float GAMEPLAY_SCALE = 0.75f;

    private static readonly TimeSpan REAL_TIME_BOUND = TimeSpan.FromSeconds(20);

    private static readonly Dictionary<string, Action<ShellFixture>> OVERLAPS = new()
    {
        ["terms + settings"] = shell =>
        {
            Escape(shell);
            Assert.False(shell.Settings.IsOpen, "Escape opened the settings behind the terms prompt");
            shell.Click(shell.Find<TermsPopup>().AgreeButton!);
            shell.BootGame();
            Escape(shell);
            Assert.True(shell.Settings.IsOpen);
            Escape(shell);
        },
        ["advert + settings"] = shell =>
        {
            shell.BootGame();
            var overlay = ShowAdvert(shell);
            Escape(shell);
            Assert.False(shell.Settings.IsOpen, "Escape opened the settings behind the advert");
            Assert.True(overlay.IsShowing, "Escape closed the advert");

            // The game stands still behind the advert: nothing that waits in game time runs.
            var gameTime = shell.Host.Time.Time;
            shell.Host.RunFrames(30);
            Assert.Equal(gameTime, shell.Host.Time.Time);
            Assert.True(RunUntil(shell, () => !overlay.IsShowing), "the advert did not end");
        },
        ["rating + settings"] = shell =>
        {
            shell.BootGame();
            shell.Click(shell.Widget<Button>("SettingsButton"));
            shell.Rate.TriggerRating(forcedOpen: true);
            shell.Host.RunFrames(2);
            Assert.Equal([PauseHolds.SETTINGS, PauseHolds.RATING], shell.Host.Time.Holds);

            Escape(shell);
            Assert.False(shell.Rate.Node.ActiveSelf, "Escape did not close the rating prompt on top");
            Assert.True(shell.Settings.IsOpen, "Escape closed the settings under the rating prompt as well");
            Assert.Equal([PauseHolds.SETTINGS], shell.Host.Time.Holds);
            Escape(shell);
        },
        ["Escape in the feedback message, then on the rating prompt"] = shell =>
        {
            shell.BootGame();
            shell.Rate.Mailer = new SmtpFeedbackMailer(new Rumbo.Services.Configuration.FeedbackSettings
            {
                SmtpHost = "127.0.0.1",
                From = "feedback@rumbo.example",
                Password = new Rumbo.Services.Configuration.Secret("unused"),
                To = "makers@rumbo.example",
            });
            shell.Rate.TriggerRating(forcedOpen: true);
            shell.Host.RunFrame();
            shell.Click(shell.Rate.starButton[2]);
            shell.Click(shell.Rate.acceptButton!);
            shell.Click(shell.Rate.userMessage!);
            Escape(shell);
            Assert.Null(UiSystem.Of(shell.Host).FocusedField);
            Assert.True(shell.Rate.Node.ActiveSelf, "the Escape that ended typing closed the prompt too");
            Escape(shell);
            Assert.False(shell.Rate.Node.ActiveSelf);
        },
        ["advert ending while settings are open"] = shell =>
        {
            shell.BootGame();
            shell.Click(shell.Widget<Button>("SettingsButton"));
            var overlay = ShowAdvert(shell);
            Assert.True(RunUntil(shell, () => !overlay.IsShowing), "the advert did not end");
            Assert.True(shell.Settings.IsOpen);
            Assert.Equal(0f, shell.Host.Time.AppliedTimeScale);
            shell.Click(shell.Settings.CloseButton!);
        },
        ["settings opened and closed twice"] = shell =>
        {
            shell.BootGame();
            shell.Click(shell.Widget<Button>("SettingsButton"));
            shell.Click(shell.Settings.CloseButton!);
            Escape(shell);
            Assert.True(shell.Settings.IsOpen);
            Escape(shell);
        },
    };

    public static TheoryData<string> Overlaps => new(OVERLAPS.Keys);

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Whatever_overlaps_the_game_ends_running_at_its_gameplay_time_scale(string overlap)
    {
        using var shell = new ShellFixture(agreed: overlap != "terms + settings");
        shell.Host.Time.TimeScale = GAMEPLAY_SCALE;

        OVERLAPS[overlap](shell);

        Assert.False(shell.Settings.IsOpen);
        Assert.Empty(shell.Host.Time.Holds);
        Assert.Equal(GAMEPLAY_SCALE, shell.Host.Time.TimeScale);
        var gameTime = shell.Host.Time.TimeAsDouble;
        shell.Host.RunFrames(60);
        Assert.Equal(gameTime + GAMEPLAY_SCALE, shell.Host.Time.TimeAsDouble, tolerance: 1e-6);
        var road = new System.Numerics.Vector2(Rumbo.Engine.UI.Screen.Width * 0.5f, Rumbo.Engine.UI.Screen.Height * 0.4f);
        Assert.Same(Rumbo.Infrastructure.DependencyInjection.InjectSystem.Get<Rumbo.Panels.UI>()!.BackPanelButton, UiSystem.Of(shell.Host).HitTest(road));
        Assert.Empty(shell.Errors);
    }

    private static void Escape(ShellFixture shell)
    {
        shell.Host.Input.QueueKeyPress(Key.Escape);
        shell.Host.RunFrames(2);
    }

    // A rewarded video through the ad manager, as a boost button asks for one; headless it ends by itself.
    private static DesktopAdOverlay ShowAdvert(ShellFixture shell)
    {
        Assert.True(RunUntil(shell, () => AdsManager.IsRVAvailable), "no video became available");
        AdsManager.instance!.ShowRV(_ => { }, PlacementID.DefaultRewarded);
        var overlay = shell.Find<DesktopAdOverlay>();
        Assert.True(RunUntil(shell, () => overlay.IsShowing), "the advert did not open");
        return overlay;
    }

    // The network reports from its own thread, so the wait is bounded in real time as well as in frames.
    private static bool RunUntil(ShellFixture shell, Func<bool> condition)
    {
        var started = DateTime.UtcNow;
        for (var i = 0; i < 60 * 60 && DateTime.UtcNow - started < REAL_TIME_BOUND; i++)
        {
            if (condition())
            {
                return true;
            }

            shell.Host.RunFrame();
        }

        return condition();
    }
}
