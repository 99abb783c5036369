/*
 * Drives AdsManager by hand: the constructor puts a recording SDK in place, loads a scene with one
 * manager and runs the frame on which it initialises. Tests then play the SDK's part by calling
 * the manager's listener methods, call ShowRV or ShowInterstitial as the game would, and read back
 * the recorded SDK calls, the availability flag, the events or the log. Time stands still unless
 * At moves it. IsRVAvailable and the events are static, so what a test changes there must not leak
 * into the next.
 */
using Rumbo.Ads;
using Rumbo.Ads.Bridge;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Timing;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Ads;

/// <summary>The advert manager against a recording SDK, on a manual clock that only the test moves.</summary>
public sealed class AdsManagerTests : HostScope
{
    private static readonly Reward REWARD = new("Boost", "1");

    private readonly RecordingKeshSdk _sdk = new RecordingKeshSdk().Use();
    private readonly ManualClock _clock;
    private AdsManager _ads = null!;

    public AdsManagerTests()
    {
        // The flag is static and would otherwise carry over from a test that ran before; Dispose
        // clears it again for the same reason.
        AdsManager.IsRVAvailable = false;
        _clock = (ManualClock)Host.Clock;
        // With a step of zero, running frames does not move the clock, so the waiting-time tests
        // can hit exact seconds.
        _clock.FrameStep = 0;
        LoadScene(_ =>
        {
            _ads = new Node("Ads").AddComponent<AdsManager>();
            // Set before the first frame runs, because that frame passes the key to Initialize.
            _ads.AndroidAppKey = "key-123";
        });
        Host.RunFrame();
    }

    public override void Dispose()
    {
        _sdk.Dispose();
        AdsManager.IsRVAvailable = false;
        base.Dispose();
    }

    /// <summary>
    /// Takes an absolute time and advances by the difference: At(300) followed by At(540) moves the
    /// clock 240 seconds. Times within a test must therefore rise. A frame then runs at the new
    /// time.
    /// </summary>
    private void At(double seconds)
    {
        _clock.Advance(seconds - _clock.Now);
        Host.RunFrame();
    }

    /// <summary>
    /// Filtered anew on each read, so after Logs.Clear it shows only later entries.
    /// </summary>
    private IEnumerable<string> Infos => Logs.Where(l => l.Level == LogLevel.Information).Select(l => l.Message);

    [Fact]
    public void On_its_first_frame_it_restricts_consent_initialises_names_the_user_and_loads_an_interstitial_in_that_order()
    {
        Assert.Equal(
            ["SetPrivacyConsent(RESTRICTED)", "Initialize(key-123)", "SetUserId(unknown)", "LoadInterstitial(Default Interstitial)"],
            _sdk.Calls);
        Assert.Same(_ads, _sdk.Listener);
        Assert.Same(_ads, AdsManager.instance);
        Assert.DoesNotContain(_sdk.Calls, c => c.StartsWith("LoadRewardedVideo", StringComparison.Ordinal));
    }

    // Reports in order, then whether a video is available after them.
    public static TheoryData<string, bool> Availability => new()
    {
        { "", false },
        { "loaded Default Interstitial INTERSTITIAL", false },
        { "loaded BoostXP INTERSTITIAL", true },
        { "loaded Default Rewarded REWARDED_VIDEO", true },
        { "loaded Collect REWARDED_VIDEO", true },
        { "loaded Bonus REWARDED_VIDEO", false },
        { "loaded boostxp REWARDED_VIDEO", false },
        { "state Default Rewarded REWARDED_VIDEO AVAILABLE", true },
        { "state x REWARDED_VIDEO AVAILABLE", true },
        { "loaded BoostXP REWARDED_VIDEO,state BoostXP REWARDED_VIDEO UNAVAILABLE", false },
        { "loaded BoostXP REWARDED_VIDEO,state Default Interstitial INTERSTITIAL UNAVAILABLE", true },
        { "state a INTERSTITIAL AVAILABLE", false },
        { "loaded BoostXP REWARDED_VIDEO,failed BoostXP REWARDED_VIDEO", true },
        { "loaded BoostXP REWARDED_VIDEO,closed BoostXP", false },
        { "loaded BoostXP REWARDED_VIDEO,completed BoostXP", false },
    };

    /// <summary>
    /// A loaded report is judged by its placement name, case included, and not by its type: BoostXP
    /// counts even as INTERSTITIAL, while boostxp and Bonus do not. A state report is judged by its
    /// type, so even the name x counts when it is REWARDED_VIDEO. A failed load leaves an available
    /// video available; closing or completing one clears the flag.
    /// </summary>
    [Theory]
    [MemberData(nameof(Availability))]
    public void Availability_follows_rewarded_loads_by_name_and_rewarded_state_reports(string reports, bool available)
    {
        foreach (var report in reports.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = report.Split(' ');
            // Placement names may contain spaces, so the name is what remains after cutting the
            // verb in front and the type or state words at the end: "state Default Rewarded
            // REWARDED_VIDEO AVAILABLE" loses one word and two words and leaves "Default
            // Rewarded".
            var name = string.Join(' ', parts[1..^(parts[0] switch { "state" => 2, "closed" or "completed" => 0, _ => 1 })]);
            switch (parts[0])
            {
                case "loaded":
                    _ads.OnLoaded(name, Enum.Parse<AdType>(parts[^1]), "Net");
                    break;
                case "state":
                    _ads.OnStateChanged(name, Enum.Parse<AdType>(parts[^2]), Enum.Parse<AdState>(parts[^1]));
                    break;
                case "failed":
                    _ads.OnFailedToLoad(name, Enum.Parse<AdType>(parts[^1]), "x");
                    break;
                case "closed":
                    _ads.OnRewardedVideoClosed(name);
                    break;
                case "completed":
                    _ads.OnRewardedVideoCompleted(name, "Boost", "1");
                    break;
            }
        }

        Assert.Equal(available, AdsManager.IsRVAvailable);
    }

    [Fact]
    public void Only_the_latest_callback_is_paid_only_on_completion_and_once_per_completion()
    {
        AdsManager.IsRVAvailable = true;
        var first = new List<bool>();
        var second = new List<bool>();

        _ads.ShowRV(first.Add, PlacementID.BoostSpeed);
        // The second request replaces the first callback, and the close and failure reports below
        // neither pay it nor discard it.
        _ads.ShowRV(second.Add, PlacementID.Collect);
        _ads.OnClosed(PlacementID.Collect, AdType.REWARDED_VIDEO);
        _ads.OnFailedToShow(PlacementID.Collect, AdType.REWARDED_VIDEO, "gone");
        Assert.Empty(second);

        _ads.OnRewardedVideoCompleted(PlacementID.Collect, REWARD);
        // The name in the report is not compared with the one requested, and the callback is kept
        // after paying, which is why the second list ends with two entries.
        _ads.OnRewardedVideoCompleted("Anything", REWARD);

        Assert.Empty(first);
        Assert.Equal([true, true], second);
        Assert.Equal(["BoostSpeed", "Collect"], _sdk.ShownRewarded);
        // The completion overload that takes a Reward leaves the flag alone, unlike the one with
        // two strings used in the availability test.
        Assert.True(AdsManager.IsRVAvailable);
    }

    [Fact]
    public void Without_an_available_video_show_rv_asks_nothing_and_never_calls_back()
    {
        var calls = new List<bool>();
        _ads.ShowRV(calls.Add, PlacementID.BoostXP);
        // ShowRV was refused, so it must not have stored the callback either; a completion
        // arriving now would expose it.
        _ads.OnRewardedVideoCompleted(PlacementID.BoostXP, REWARD);

        Assert.Empty(_sdk.ShownRewarded);
        Assert.Empty(calls);
    }

    // When the interstitial is asked for, when a rewarded video was asked for (-1: never), whether one is ready,
    // and what happens: "shown", "nothing", or "load".
    [Theory]
    [InlineData(20, -1, true, "nothing")]
    [InlineData(29.9, -1, true, "nothing")]
    [InlineData(100, -1, true, "nothing")]
    [InlineData(239.9, -1, true, "nothing")]
    [InlineData(250, -1, true, "shown")]
    [InlineData(400, 300, true, "nothing")]
    [InlineData(539.9, 300, true, "nothing")]
    [InlineData(540, 300, true, "shown")]
    [InlineData(250, -1, false, "load")]
    public void Interstitials_wait_out_the_start_and_the_rest_after_a_rewarded_video(double at, double rvAt, bool ready, string outcome)
    {
        _sdk.InterstitialReady = ready;
        if (rvAt >= 0)
        {
            At(rvAt);
            AdsManager.IsRVAvailable = true;
            // The rest is counted from this request, without any completion being reported: asked
            // at 300, interstitials stay blocked at 539.9 and open at 540, 240 seconds later.
            _ads.ShowRV(_ => { }, PlacementID.BoostSpeed);
        }

        At(at);
        // Drops the load made on the first frame, so that only a load caused by ShowInterstitial
        // is left.
        _sdk.LoadedInterstitials.Clear();
        _ads.ShowInterstitial(PlacementID.Collect);

        Assert.Equal(outcome == "shown" ? ["Collect"] : [], _sdk.ShownInterstitials);
        Assert.Equal(outcome == "load" ? ["Default Interstitial"] : [], _sdk.LoadedInterstitials);
    }

    [Fact]
    public void With_delivery_off_no_advert_of_either_kind_is_shown_and_no_callback_runs()
    {
        AdsManager.IsRVAvailable = true;
        _sdk.InterstitialReady = true;
        _ads.Deliver = false;
        // Well past the waiting times and with both kinds ready, so only Deliver can be what holds
        // the adverts back.
        At(1000);
        var calls = new List<bool>();

        _ads.ShowRV(calls.Add, PlacementID.BoostSpeed);
        _ads.ShowInterstitial(PlacementID.Collect);
        _ads.OnRewardedVideoCompleted(PlacementID.BoostSpeed, REWARD);

        Assert.Empty(_sdk.ShownRewarded);
        Assert.Empty(_sdk.ShownInterstitials);
        Assert.Empty(calls);
    }

    [Theory]
    [InlineData(AdType.REWARDED_VIDEO, "RVShown")]
    [InlineData(AdType.INTERSTITIAL, "AdShown")]
    public void An_opened_advert_raises_the_event_of_its_kind_and_a_click_raises_ad_clicked_for_either(AdType type, string expected)
    {
        var raised = new List<string>();
        // Kept in variables so that the finally block removes the very delegates that were added;
        // the events are static and would otherwise keep calling into this test.
        Action adShown = () => raised.Add("AdShown");
        Action rvShown = () => raised.Add("RVShown");
        Action clicked = () => raised.Add("AdClicked");
        Action completed = () => raised.Add("RVCompleted");
        AdsManager.AdShown += adShown;
        AdsManager.RVShown += rvShown;
        AdsManager.AdClicked += clicked;
        AdsManager.RVCompleted += completed;
        try
        {
            _ads.OnOpened("Collect", type);
            _ads.OnImpression("Collect", type);
            _ads.OnClicked("Collect", type);
            _ads.OnClosed("Collect", type);
            _ads.OnRewardedVideoCompleted("Collect", REWARD);
        }
        finally
        {
            AdsManager.AdShown -= adShown;
            AdsManager.RVShown -= rvShown;
            AdsManager.AdClicked -= clicked;
            AdsManager.RVCompleted -= completed;
        }

        // Impression and close raise none of the four events. Completion is reported for both
        // kinds here, so RVCompleted ends either list.
        Assert.Equal([expected, "AdClicked", "RVCompleted"], raised);
    }

    [Fact]
    public void A_network_that_never_fills_says_so_once_and_then_counts_the_repeats_until_a_load_succeeds()
    {
        // Each placement keeps its own count and warns on failures 1, 10 and 100, so 900
        // interleaved pairs give six lines.
        for (var i = 0; i < 900; i++)
        {
            _ads.OnFailedToLoad("Default Rewarded", AdType.REWARDED_VIDEO, "No fill");
            _ads.OnFailedToLoad("Default Interstitial", AdType.INTERSTITIAL, "No fill");
        }

        const string REWARDED = "AdsManager: Failed to load placemnt Default Rewarded reason: No fill";
        const string INTERSTITIAL = "AdsManager: Failed to load placemnt Default Interstitial reason: No fill";
        Assert.Equal(
            [REWARDED, INTERSTITIAL, REWARDED + " (10 times in a row)", INTERSTITIAL + " (10 times in a row)", REWARDED + " (100 times in a row)", INTERSTITIAL + " (100 times in a row)"],
            Warnings);

        Logs.Clear();
        _ads.OnLoaded("Default Rewarded", AdType.REWARDED_VIDEO, "Net");
        _ads.OnFailedToLoad("Default Rewarded", AdType.REWARDED_VIDEO, "No fill");
        _ads.OnFailedToLoad("Default Interstitial", AdType.INTERSTITIAL, "No fill");
        // The load reset the count of Default Rewarded alone, so its next failure is a first one
        // again; Default Interstitial is at 901 and stays silent.
        Assert.Equal([REWARDED], Warnings);
    }

    [Fact]
    public void Failures_and_skips_are_logged_always_and_the_debug_lines_only_when_asked_as_written()
    {
        _ads.OnFailedToLoad("Default Rewarded", AdType.REWARDED_VIDEO, "No fill");
        _ads.OnFailedToShow("BoostXP", AdType.REWARDED_VIDEO, "gone");
        _ads.OnRewardedVideoClosed("BoostXP");
        _ads.OnLoaded("BoostXP", AdType.REWARDED_VIDEO, "Net");
        Assert.Equal(["AdsManager: Failed to showplacemnt BoostXP reason: gone"], Errors);
        Assert.Equal(["AdsManager: Failed to load placemnt Default Rewarded reason: No fill"], Warnings);
        Assert.Contains("AdsManager: Rewarded Video skipped: BoostXP", Infos);
        Assert.DoesNotContain(Infos, l => l.StartsWith("AdsManager: OnLoaded", StringComparison.Ordinal));

        _ads._debugPrint = true;
        Logs.Clear();
        // The flag prints True because BoostXP loaded above, after the close; this interstitial
        // load does not change it. The unavailable report then turns it off, so ShowRV logs False.
        _ads.OnLoaded("Default Interstitial", AdType.INTERSTITIAL, "Net");
        _ads.OnStateChanged("BoostXP", AdType.REWARDED_VIDEO, AdState.UNAVAILABLE);
        _ads.ShowRV(_ => { }, "Collect");
        _ads.OnOpened("Collect", AdType.REWARDED_VIDEO);
        _ads.OnImpression("Collect", AdType.REWARDED_VIDEO);
        _ads.OnClicked("Collect", AdType.REWARDED_VIDEO);
        _ads.OnClosed("Collect", AdType.REWARDED_VIDEO);
        _ads.OnRewardedVideoCompleted("Collect", REWARD);

        Assert.Equal(
        [
            "AdsManager: OnLoaded Default Interstitial Net", "IsRVAvailable is now: True",
            "AdsManager: OnStateChanged: BoostXP to: UNAVAILABLE", "IsRVAvailable is now: False",
            "AdsManager: ShowRV: CollectIsRvAvailable: False",
            "AdsManager: OnOpened ", "AdsManager: OnImpression ", "AdsManager: OnClicked", "AdsManager: OnClosed",
            "AdsManager: OnRewardedVideoCompleted ",
        ], Infos);
    }

    [Fact]
    public void A_manager_made_later_replaces_the_first_and_initialises_the_sdk_again_naming_its_key_in_debug()
    {
        AdsManager second = null!;
        LoadScene(_ =>
        {
            second = new Node("Ads").AddComponent<AdsManager>();
            second.AndroidAppKey = "abc";
            second._debugPrint = true;
        });
        Host.RunFrame();

        Assert.Same(second, AdsManager.instance);
        Assert.Equal(["Initialize(key-123)", "Initialize(abc)"], _sdk.Calls.Where(c => c.StartsWith("Initialize", StringComparison.Ordinal)));
        Assert.Contains("AdsManager: KESH initialized: abc", Infos);
        // The first manager initialised with _debugPrint off, so its key did not reach the log.
        Assert.DoesNotContain("AdsManager: KESH initialized: key-123", Infos);
    }
}
