/*
 * Plays rewarded videos through the complete game: for a boost, for the collect popup, for the
 * offline popup, across a stage change and with no video to be had. A test first calls Start with
 * its advert settings, usually waits for a video, clicks as a player would, and lets RunUntil
 * advance frames until the outcome shows. Start creates the game that the other helpers and
 * Dispose rely on, so it has to come first. The list of reports is filled from the network's
 * thread and read by the test, so both sides take the same lock.
 */
using Rumbo.Ads;
using Rumbo.Ads.Bridge;
using Rumbo.Ads.Desktop;
using Rumbo.Controller;
using Rumbo.Economy;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Input;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Interface;
using Rumbo.Model;
using Rumbo.Offline;
using Rumbo.Panels;
using Rumbo.Scenes;
using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;
using Rumbo.Tests.Model;
using Rumbo.Tests.UI;
using Rumbo.Timing;

namespace Rumbo.Tests.EndToEnd;

/// <summary>
/// The game headless with the desktop ad network and its real worker thread: every advert report crosses the
/// bridge and the dispatcher as the native SDK's would. Waits are on game frames (each frame lets the network catch
/// up with the clock first), with a real-time bound as well.
/// </summary>
public sealed class AdvertTests : IDisposable
{
    private static readonly TimeSpan REAL_TIME_BOUND = TimeSpan.FromSeconds(20);
    /// <summary>
    /// A fill rate of 1.0 makes loads succeed. Tests that need a longer video or no fill copy this
    /// record and change one value.
    /// </summary>
    private static readonly AdsSettings FILLED = new() { FillRate = 1.0, LoadDelaySeconds = 0.5, VideoSeconds = 3.0 };

    /// <summary>
    /// Also serves as the lock object for its own contents; take the lock for any access.
    /// </summary>
    private readonly List<(string Report, int Thread)> _reports = new();
    private ScreenFixture _game = null!;

    /// <summary>
    /// Looked up afresh at each use, so a test that wants to know whether the network was replaced
    /// must keep a reference from before. The type assertion fails if a different SDK is installed.
    /// </summary>
    private DesktopAdNetwork Network => Assert.IsType<DesktopAdNetwork>(Kesh.Instance.Sdk);

    private DesktopAdOverlay Overlay => _game.Find<DesktopAdOverlay>();

    public void Dispose()
    {
        // The clock source is static, so a time frozen by one test would carry over into the next.
        DeviceClock.Source = null;
        // Fetched before the game is disposed, since the lookup needs the living game, and checked
        // afterwards to see that the worker has ended.
        var network = _game.Find<DesktopAdOverlay>().Network;
        _game.Dispose();
        Assert.False(network?.IsRunning ?? false, "the network's worker still runs after the game quit");
    }

    private void Start(AdsSettings ads)
    {
        _game = new ScreenFixture(desktopAds: ads);
        // Attached once the game has booted, so reports sent during the boot are missing from the
        // list.
        Network.Reporting += (report, thread) =>
        {
            lock (_reports)
            {
                _reports.Add((report, thread));
            }
        };
    }

    /// <summary>Runs frames until the condition holds, bounded in frames and in real time.</summary>
    private bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        var started = DateTime.UtcNow;
        for (var i = 0; i < maxFrames && DateTime.UtcNow - started < REAL_TIME_BOUND; i++)
        {
            // Checked before the frame, so a condition that already holds costs no game time.
            if (condition())
            {
                return true;
            }

            _game.Host.RunFrame();
        }

        // One last look, because the final frame may have fulfilled the condition just as a bound
        // was reached.
        return condition();
    }

    private List<(string Report, int Thread)> Reports()
    {
        lock (_reports)
        {
            // A copy lets the caller enumerate without the lock while the network goes on adding.
            return _reports.ToList();
        }
    }

    private void WaitForVideo() => Assert.True(RunUntil(() => AdsManager.IsRVAvailable), "no video became available: " + string.Join(" | ", _game.Errors));

    private Button BoostsTab => _game.Switcher.Panels.Single(p => p.Type == GameSceneBuilder.BOOSTS_TAB).Tab!.GetComponent<Button>()!;

    [Fact]
    public void A_speed_boost_pressed_plays_a_video_over_the_game_and_its_reward_starts_the_boost_and_its_countdown()
    {
        Start(FILLED);
        WaitForVideo();
        var taps = 0;
        // This counter is the probe for the road: a click that gets through to the game raises it,
        // and one stopped by the advert does not.
        _game.Ui.BackPanelButton!.OnClick.AddListener(() => taps++);
        _game.Click(BoostsTab);
        var item = _game.Boosters.SpeedBoostItem!;

        _game.Click(item.PressButton!);

        Assert.True(RunUntil(() => Overlay.IsShowing), "the advert did not open");
        Assert.Equal(255, Overlay.Advert!.GetComponent<Image>()!.Color.A); // the game does not show through it
        Assert.False(_game.StageState.Boosts.IsSpeedBoosted);
        // The topmost thing at the road point is now a plain image, so neither the click nor the
        // space key below may reach the game.
        Assert.IsType<Image>(_game.UiSystem.HitTest(_game.RoadPoint));
        _game.Click(_game.RoadPoint);
        _game.Host.Input.QueueKeyPress(Key.Space);
        _game.Host.RunFrame();
        Assert.Equal(0, taps);
        Assert.Equal(0f, AudioListener.Volume);

        Assert.True(RunUntil(() => _game.StageState.Boosts.IsSpeedBoosted), "the reward did not arrive: " + string.Join(" | ", _game.Errors));
        // The reward and the closing are separate events and the boost can start first, so the
        // test waits for each in turn.
        Assert.True(RunUntil(() => !Overlay.IsShowing), "the advert did not close by itself");
        Assert.Equal(1f, AudioListener.Volume);
        var duration = _game.Find<BoostsModel>().Definition.SpeedBoost.SecondsDuration;
        Assert.True(_game.Boosters.IsTimerRunning(BoostKind.Speed));
        // The countdown runs while the advert closes, so the label may already be up to two
        // seconds below the full duration.
        Assert.InRange(item.DurationLabel!.Text, BoosterItemUI.ActiveText(duration - 2), BoosterItemUI.ActiveText(duration));
        Assert.True(_game.Boosters.CashBoostItem!.IsGreyed);
        Assert.Empty(_game.Errors);

        // The game goes on behind it: the road takes taps again.
        _game.Click(_game.RoadPoint);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void Learn_more_on_the_placeholder_says_what_it_would_open_and_reports_the_click()
    {
        // Thirty seconds keep the video playing through all the steps below; the usual three could
        // pay the reward in the middle of them.
        Start(FILLED with { VideoSeconds = 30.0 });
        WaitForVideo();
        _game.Click(BoostsTab);
        _game.Click(_game.Boosters.SpeedBoostItem!.PressButton!);
        Assert.True(RunUntil(() => Overlay.IsShowing), "the advert did not open");
        Assert.False(Overlay.IsLearnMoreShown);

        _game.Click(Overlay.LearnMoreButton!);

        Assert.True(Overlay.IsLearnMoreShown);
        var text = Overlay.LearnMoreCard!.GetComponentInChildren<Label>()!;
        Assert.Equal(DesktopAdOverlay.LEARN_MORE_TEXT, text.Text);
        Assert.True(text.IsActiveAndEnabled);
        // The click is reported on the network's thread, so it may take some frames to appear in
        // the list.
        Assert.True(RunUntil(() => Reports().Any(r => r.Report.StartsWith("onClicked", StringComparison.Ordinal))), "the click was not reported");

        // Its button closes the card and leaves the advert playing on to its reward.
        _game.Click(Overlay.LearnMoreCloseButton!);
        Assert.False(Overlay.IsLearnMoreShown);
        Assert.True(Overlay.IsShowing);
        // Opening and closing the card has not earned the reward, since the video is not finished.
        Assert.False(_game.StageState.Boosts.IsSpeedBoosted);
    }

    [Fact]
    public void The_advert_services_outlive_a_stage_change_and_videos_stay_available()
    {
        Start(FILLED);
        WaitForVideo();
        var ads = AdsManager.instance;
        var network = Network;
        var controller = _game.Find<MainController>();

        SharedUi.instance!.ReloadGameScene();
        // The old controller is started too, so waiting for a started one is not enough; it must
        // also differ from the one held before the reload.
        Assert.True(RunUntil(() => InjectSystem.Get<MainController>() is { IsStarted: true } c && c != controller));

        Assert.Same(ads, AdsManager.instance);
        Assert.Same(network, Network);
        Assert.True(network.IsRunning);
        Assert.True(AdsManager.IsRVAvailable);
        Assert.True(MainThreadDispatcher.Exists());
    }

    [Fact]
    public void The_collect_popups_video_pays_three_times_the_waiting_money()
    {
        Start(FILLED);
        WaitForVideo();
        _game.State.CurrencyToClaim = 100;
        // The amount was written straight into the state; this brings the wallet's display in line
        // before the popup is opened.
        EconomyManager.instance!.Initialize();
        var owned = _game.State.CurrencyOwned;
        _game.Click(_game.Wallet.CollectButton!);

        _game.Click(_game.CollectPopup.RvBtn!);

        Assert.True(RunUntil(() => !_game.CollectPopup.IsShown), "the popup did not close after the video");
        // The 300 is three times the waiting 100 with that 100 included, so the waiting money ends
        // at zero and is not paid out on top.
        Assert.Equal(owned + 300, _game.State.CurrencyOwned);
        Assert.Equal(0f, _game.State.CurrencyToClaim);
    }

    [Fact]
    public void The_offline_popups_video_pays_three_times_the_amount()
    {
        Start(FILLED);
        WaitForVideo();
        var offline = _game.Find<OfflineManager>();
        var now = DateTime.Now;
        // A frozen clock makes the absence exactly one hour, however long the test itself takes.
        DeviceClock.Source = () => now;
        // Without a purchase there would be no income to pay for the time away.
        _game.State.WithBought(0, 1);
        _game.State.LogoutTime = DeviceClock.ToFileTime(now.AddHours(-1));
        offline.GiveBonus();
        _game.Host.RunSeconds(1f);
        Assert.True(offline.IsPopupOpen);
        var owned = _game.State.CurrencyOwned;
        var gain = offline.Gain;

        _game.Click(offline.RVButton!);

        Assert.True(RunUntil(() => !offline.IsPopupOpen), "the popup did not close after the video");
        // The tolerance of 0.01 absorbs float rounding in the tripled gain.
        Assert.Equal(owned + ((float)gain * 3f), _game.State.CurrencyOwned, 1e-2);
    }

    [Fact]
    public void With_no_fill_every_requester_tells_the_player_there_are_no_videos()
    {
        Start(FILLED with { FillRate = 0.0 });
        // Waiting for the failed load matters: before it, a video would be unavailable merely
        // because loading had not finished.
        Assert.True(RunUntil(() => _game.Warnings.Any(e => e.StartsWith("AdsManager: Failed to load placemnt Default Rewarded reason: ", StringComparison.Ordinal))));
        Assert.False(AdsManager.IsRVAvailable);
        var prompter = MessagePrompter.instance!;

        _game.Click(BoostsTab);
        _game.Click(_game.Boosters.SpeedBoostItem!.PressButton!);
        Assert.Equal(prompter.NoVideosMessage, prompter.ShownMessage);
        // The message has to be gone before the next requester is tried, otherwise the old one
        // would satisfy that assertion.
        Assert.True(RunUntil(() => prompter.ShownMessage == null));

        _game.State.CurrencyToClaim = 10;
        _game.Click(_game.Wallet.CollectButton!);
        _game.Click(_game.CollectPopup.RvBtn!);
        Assert.Equal(prompter.NoVideosMessage, prompter.ShownMessage);
        Assert.True(_game.CollectPopup.IsShown);
        // Collecting without a video still works and closes this popup before the offline one is
        // opened.
        _game.Click(_game.CollectPopup.CollectBtn!);
        Assert.True(RunUntil(() => prompter.ShownMessage == null));

        var offline = _game.Find<OfflineManager>();
        var now = DateTime.Now;
        DeviceClock.Source = () => now;
        _game.State.WithBought(0, 1);
        _game.State.LogoutTime = DeviceClock.ToFileTime(now.AddHours(-1));
        offline.GiveBonus();
        _game.Host.RunSeconds(1f);
        _game.Click(offline.RVButton!);
        Assert.Equal(prompter.NoVideosMessage, prompter.ShownMessage);
        Assert.True(offline.IsPopupOpen);
        Assert.False(Overlay.IsShowing);
        Assert.False(_game.StageState.Boosts.IsSpeedBoosted);
    }

    [Fact]
    public void Every_report_comes_from_the_networks_own_thread_and_reaches_the_game_on_the_main_one()
    {
        Start(FILLED);
        // The test runs the frames itself, so its own thread is the game's main thread.
        var main = Environment.CurrentManagedThreadId;
        var heard = new List<int>();
        // Kept in a variable so that the very same delegate can be removed in the finally block;
        // the event is static and would otherwise keep it after the test.
        Action onShown = () => heard.Add(Environment.CurrentManagedThreadId);
        AdsManager.RVShown += onShown;
        try
        {
            WaitForVideo();
            _game.Click(BoostsTab);
            _game.Click(_game.Boosters.SpeedBoostItem!.PressButton!);
            Assert.True(RunUntil(() => _game.StageState.Boosts.IsSpeedBoosted));
        }
        finally
        {
            AdsManager.RVShown -= onShown;
        }

        List<(string Report, int Thread)> reports;
        lock (_reports)
        {
            reports = _reports.ToList();
        }

        // The first load was reported while the game booted, before the test listened.
        Assert.Equal(["onStatusChange", "onOpened", "onImpression", "onRewardedVideoCompleted"], reports.Select(r => r.Report).Take(4));
        Assert.DoesNotContain(reports, r => r.Thread == main);
        // A single entry proves two things: the video was announced once, and the announcement had
        // crossed from the network's thread to the main one.
        Assert.Equal([main], heard);
    }
}
