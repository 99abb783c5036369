/*
 * Checks the simulated advert network's loads, shows, rewards and closes against times set by
 * hand. The network acts on its own worker and reports through the proxy and dispatcher, so a
 * report is heard only after a frame has drained the queue. A test calls Start first, then moves
 * the clock with At, or waits at the present time with Settle, and compares the reports that call
 * brought in. Dispose stops the network before the host goes.
 */
using Rumbo.Ads.Bridge;
using Rumbo.Ads.Desktop;
using Rumbo.Engine;
using Rumbo.Engine.Timing;
using Rumbo.Services.Configuration;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Ads;

/// <summary>
/// The desktop network on a clock only the test moves: loads, shows, rewards and closes happen exactly at their
/// times, whatever the worker's own pace. Reports come through the real proxy and dispatcher.
/// </summary>
public sealed class DesktopAdNetworkTests : HostScope
{
    /// <summary>
    /// Real time, not clock time: it bounds the wait for a missing report, so a test fails instead
    /// of hanging.
    /// </summary>
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Separate from the host's own clock, so the frames run while settling do not move it.
    /// </summary>
    private readonly ManualClock _clock = new(0);
    private readonly RecordingListener _listener = new();
    private DesktopAdNetwork _network = null!;

    public DesktopAdNetworkTests()
    {
        // The dispatcher has to exist before the network reports, because queueing without one
        // throws.
        LoadScene(_ => new Node("Dispatcher").AddComponent<MainThreadDispatcher>());
        Host.RunFrame();
    }

    public override void Dispose()
    {
        // Relies on the test having called Start, and checks after each test that the worker has
        // ended.
        _network.Dispose();
        Assert.False(_network.IsRunning);
        base.Dispose();
    }

    /// <summary>
    /// The delays give the times used below: a load takes 2 seconds and a video 5. A video shown at
    /// 2 therefore earns its reward at 7, and if closed then, the next is loaded at 9. A fill rate
    /// of 1 makes loads succeed and 0 makes them miss.
    /// </summary>
    private void Start(double fillRate = 1.0, bool closesByItself = false, int seed = 1)
    {
        _network = new DesktopAdNetwork(new AdsSettings { FillRate = fillRate, LoadDelaySeconds = 2, VideoSeconds = 5 }, _clock, new Random(seed))
        {
            ClosesByItself = closesByItself,
        };
        _network.Initialize("key", _listener);
    }

    /// <summary>Gives the worker real time to act on the clock as it is, then drains what it reported.</summary>
    private List<string> Settle(int expected = 0)
    {
        var before = _listener.Heard.Count;
        var started = DateTime.UtcNow;
        // Stops as soon as the expected number of reports has come; with 0 it makes a single pass.
        do
        {
            Thread.Sleep(20);
            Host.RunFrame();
        }
        while (_listener.Heard.Count - before < expected && DateTime.UtcNow - started < WAIT);

        // One more short wait and frame picks up reports beyond the expected number, so that
        // surplus ones fail the comparison.
        Thread.Sleep(30);
        Host.RunFrame();
        return _listener.Heard.Skip(before).ToList();
    }

    private List<string> At(double seconds, int expected = 0)
    {
        _clock.Advance(seconds - _clock.Now);
        return Settle(expected);
    }

    [Fact]
    public void After_init_a_rewarded_video_loads_by_itself_after_the_delay_and_is_announced_as_available()
    {
        Start();

        Assert.Empty(At(1.99));
        Assert.Equal(
            ["OnLoaded Default Rewarded REWARDED_VIDEO RumboDesktop", "OnStateChanged Default Rewarded REWARDED_VIDEO AVAILABLE"],
            At(2.0, 2));
        // The video was loaded under the default name, yet it is ready for another placement.
        Assert.True(_network.IsRewardedVideoReady("BoostSpeed"));
    }

    [Fact]
    public void A_miss_is_reported_as_a_failed_load_and_tried_again_after_the_delay()
    {
        Start(fillRate: 0.0);

        Assert.Equal(["OnFailedToLoad Default Rewarded REWARDED_VIDEO No fill"], At(2.0, 1));
        // The retry counts from the miss: 2 + 2 = 4, so 3.99 is still silent.
        Assert.Empty(At(3.99));
        Assert.Equal(["OnFailedToLoad Default Rewarded REWARDED_VIDEO No fill"], At(4.0, 1));
    }

    [Fact]
    public void A_video_shown_reports_its_opening_and_its_reward_only_after_its_length_and_closes_when_pressed()
    {
        Start();
        At(2.0, 2);

        _network.ShowRewardedVideo("BoostSpeed");
        Assert.Equal(
            ["OnStateChanged BoostSpeed REWARDED_VIDEO UNAVAILABLE", "OnOpened BoostSpeed REWARDED_VIDEO", "OnImpression BoostSpeed REWARDED_VIDEO"],
            Settle(3));
        Assert.Equal("BoostSpeed", _network.Current!.PlacementName);
        // Shown at 2 with a length of 5, the video has not earned its reward at 6.99.
        Assert.Empty(At(6.99));
        Assert.Equal(["OnRewardedVideoCompleted BoostSpeed Boost 1"], At(7.0, 1));
        // With ClosesByItself off, the video stays open after its reward until Close is called.
        Assert.NotNull(_network.Current);

        _network.Click();
        _network.Close();
        Assert.Equal(["OnClicked BoostSpeed REWARDED_VIDEO", "OnClosed BoostSpeed REWARDED_VIDEO"], Settle(2));
        Assert.Null(_network.Current);

        // The next load starts at the close.
        Assert.Equal(["OnLoaded Default Rewarded REWARDED_VIDEO RumboDesktop", "OnStateChanged Default Rewarded REWARDED_VIDEO AVAILABLE"], At(9.0, 2));
    }

    [Fact]
    public void A_video_closed_early_earns_nothing()
    {
        Start();
        At(2.0, 2);
        _network.ShowRewardedVideo("Collect");
        Settle(3);

        At(4.0);
        _network.Close();
        // Running on to 10 passes both 7, when the reward would have been due, and 6, when the
        // next load arrives.
        var heard = Settle(1).Concat(At(10.0, 2)).ToList();

        Assert.Equal("OnClosed Collect REWARDED_VIDEO", heard[0]);
        Assert.DoesNotContain(heard, h => h.StartsWith("OnRewardedVideoCompleted", StringComparison.Ordinal));
    }

    [Fact]
    public void Headless_a_video_completes_and_closes_by_itself_after_its_length()
    {
        Start(closesByItself: true);
        At(2.0, 2);
        _network.ShowRewardedVideo("BoostXP");
        Settle(3);

        // The reward and the close fall due at the same time, and the reward must be reported
        // first.
        Assert.Equal(["OnRewardedVideoCompleted BoostXP Boost 1", "OnClosed BoostXP REWARDED_VIDEO"], At(7.0, 2));
        Assert.Null(_network.Current);
    }

    [Fact]
    public void A_show_with_nothing_loaded_reports_a_failure_to_show()
    {
        Start();

        // The clock still stands at 0, two seconds short of the first load.
        _network.ShowRewardedVideo("BoostSpeed");
        _network.ShowInterstitial("Collect");

        Assert.Equal(
            ["OnFailedToShow BoostSpeed REWARDED_VIDEO Nothing loaded", "OnFailedToShow Collect INTERSTITIAL Nothing loaded"],
            Settle(2));
    }

    [Fact]
    public void Interstitials_load_under_the_default_name_and_are_ready_for_any_placement()
    {
        Start(closesByItself: true);
        _network.LoadInterstitial("Collect");
        Assert.False(_network.IsInterstitialReady("Collect"));

        // Four reports are due at 2: a pair for the interstitial and a pair for the rewarded video
        // that loads by itself. Their relative order is left open, hence Contains.
        var heard = At(2.0, 4);

        Assert.Contains("OnLoaded Default Interstitial INTERSTITIAL RumboDesktop", heard);
        Assert.Contains("OnStateChanged Default Interstitial INTERSTITIAL AVAILABLE", heard);
        Assert.DoesNotContain(heard, h => h.Contains("Collect", StringComparison.Ordinal));
        Assert.True(_network.IsInterstitialReady("Collect"));
        Assert.True(_network.IsInterstitialReady("Anything"));

        _network.ShowInterstitial("Collect");
        Assert.Equal(
            ["OnStateChanged Collect INTERSTITIAL UNAVAILABLE", "OnOpened Collect INTERSTITIAL", "OnImpression Collect INTERSTITIAL"],
            Settle(3));
        // An interstitial runs for the same 5 seconds as a video, but closes without a reward.
        Assert.Equal(["OnClosed Collect INTERSTITIAL"], At(7.0, 1));
    }
}
