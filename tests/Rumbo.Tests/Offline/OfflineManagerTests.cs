/*
 * Checks how time away from the game becomes an offline bonus, when its popup opens, and how
 * collecting, watching a video, pausing, quitting and autosaving change the owned money and the
 * logout time. Two clocks run apart: `_now` is the wall clock behind `DeviceClock`, while
 * `_scene.Host` advances frames, and moving one leaves the other where it was. A typical test sets
 * the time away through `AwayFor` or `_now`, triggers the bonus with `GiveBonus` or a pause and
 * resume, and compares the result with `Revenue` or `CalculateGainForTime`. The constructor builds
 * a new scene for each case, and `Dispose` clears the static state it touched.
 */
using Rumbo.Ads;
using Rumbo.Ads.Bridge;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Interface;
using Rumbo.Offline;
using Rumbo.Services.Analytics;
using Rumbo.Tests.Ads;
using Rumbo.Tests.Model;
using Rumbo.Timing;

namespace Rumbo.Tests.Offline;

public sealed class OfflineManagerTests : IDisposable
{
    private readonly ModelScene _scene;
    /// <summary>
    /// The clock lambda captures this field, not its value, so assigning a new time here is seen at
    /// the next read of `DeviceClock`.
    /// </summary>
    private DateTime _now = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Local);
    private OfflineManager _offline = null!;
    private AdsManager _ads = null!;
    private readonly RecordingKeshSdk _network = new();
    private MessagePrompter _prompter = null!;

    public OfflineManagerTests()
    {
        // The callback runs inside the `ModelScene` constructor, before `_scene` is assigned, so
        // it has to reach the scene through `s`.
        _scene = new ModelScene(extra: s =>
        {
            // Set once the scene has reset the process-wide state, before anything in it reads the clock.
            DeviceClock.Source = () => _now;
            _offline = new Node("Offline").AddComponent<OfflineManager>();
            _offline.Dal = s.Dal;
            _offline.PopupContainer = new Node("Popup");
            _offline.PopupContainer.SetParent(_offline.Node);
            _offline.PopupContainer.SetActive(false);
            _offline.CoinAmountText = ModelScene.AddChild<Label>(_offline.PopupContainer, "Amount");
            _offline.CollectButton = ModelScene.AddChild<Button>(_offline.PopupContainer, "Collect");
            _ads = new Node("Ads").AddComponent<AdsManager>();
            _network.Use();
            _prompter = new Node("Prompter").AddComponent<MessagePrompter>();
            s.Economy.OfflineManager = _offline;
        });

        // One product bought in each of the first two stages: the income per second of the whole game.
        _scene.State.WithBought(0, 1).WithBought(1, 1);
        // Logging out "now" leaves zero seconds away, so the bonus that comes by itself after
        // start opens no popup unless a test changes this time or the clock.
        _scene.State.LogoutTime = DeviceClock.ToFileTime(_now);
    }

    /// <summary>
    /// Computed on each read, so it follows the products bought at that moment; amounts are
    /// expressed as seconds of this income.
    /// </summary>
    private double Revenue => _scene.Dal.GetTotalRevenuePerSec();

    public void Dispose()
    {
        _scene.Dispose();
        _network.Dispose();
        // The clock source and the video flag are static and would otherwise carry over into the
        // next test, with the source still reading this instance's `_now`.
        DeviceClock.Source = null;
        AdsManager.IsRVAvailable = false;
    }

    /// <summary>
    /// Moves the logout time back and leaves the clock alone; `AwayFor(61)` makes the last logout
    /// 61 seconds before `_now`.
    /// </summary>
    private void AwayFor(double seconds) => _scene.State.LogoutTime = DeviceClock.ToFileTime(_now.AddSeconds(-seconds));

    /// <summary>
    /// The payout is not proportional to the time: 61 and 112 seconds both pay 40 seconds of
    /// income, an hour pays 1438 and a whole day only 4903.
    /// </summary>
    [Theory]
    [InlineData(61, 40.0)]
    [InlineData(112, 40.0)]
    [InlineData(3600, 1438.0)]
    [InlineData(86400, 4903.0)]
    [InlineData(3 * 86400, 6000.0)]
    public void Time_away_becomes_a_number_of_seconds_of_income(int seconds, double incomeSeconds)
    {
        // The allowed difference is a thousandth of the expected amount, so it scales with the
        // income: 40 seconds of income may be off by 0.04 seconds' worth.
        Assert.Equal(incomeSeconds * Revenue, _offline.CalculateGainForTime(seconds), incomeSeconds * Revenue * 0.001);
    }

    /// <summary>
    /// 60.9 seconds does not open the popup but 61 does, so a fraction of a second does not count
    /// towards passing the minute.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(60.9, false)]
    [InlineData(61, true)]
    [InlineData(3 * 86400, true)]
    public void Only_more_than_a_whole_minute_away_opens_the_popup(double seconds, bool opens)
    {
        AwayFor(seconds);
        var logout = _scene.State.LogoutTime;

        _offline.GiveBonus();

        Assert.Equal(opens, _offline.IsPopupOpen);
        // Opening the popup moves the logout time to now, so the same absence is not paid twice.
        // When nothing opens it stays, and a short absence keeps adding up.
        Assert.Equal(opens ? DeviceClock.ToFileTime(_now) : logout, _scene.State.LogoutTime);
    }

    [Fact]
    public void Without_any_income_no_popup_opens_and_the_logout_time_stays()
    {
        foreach (var stage in _scene.State.Stages)
        {
            stage.Products.ForEach(p => p.IsAcquired = false);
        }

        AwayFor(86400);
        var logout = _scene.State.LogoutTime;
        _offline.GiveBonus();

        Assert.False(_offline.IsPopupOpen);
        Assert.Equal(logout, _scene.State.LogoutTime);
    }

    [Fact]
    public void A_player_who_never_left_gets_no_offline_bonus_and_starts_the_clock_from_now()
    {
        // Zero stands for "never left". The first bonus only stamps the current time, and the
        // second one, 61 seconds later, measures from that stamp and pays 40 seconds of income.
        _scene.State.LogoutTime = 0;
        _offline.GiveBonus();

        Assert.False(_offline.IsPopupOpen);
        Assert.Equal(DeviceClock.ToFileTime(_now), _scene.State.LogoutTime);

        _now = _now.AddSeconds(61);
        _offline.GiveBonus();
        Assert.True(_offline.IsPopupOpen);
        Assert.Equal(40 * Revenue, _offline.Gain, 1e-3);
    }

    [Fact]
    public void The_popup_counts_up_to_the_amount_on_real_time_and_collect_credits_it_into_the_owned_money()
    {
        AwayFor(61);
        // With game time stopped, the count-up can only finish if it runs on unscaled time.
        _scene.Host.Time.TimeScale = 0f;
        _offline.GiveBonus();
        var gain = 40 * Revenue;
        Assert.Equal(0, _offline.ShownAmount);

        _scene.Host.RunSeconds(1.25f);
        // After 1.25 seconds at least 80 percent is already shown, so the count runs fast first
        // and slows towards the end; by 2.55 seconds it has arrived.
        Assert.InRange(_offline.ShownAmount, 0.8 * gain, gain);
        _scene.Host.RunSeconds(1.3f);
        Assert.Equal(gain, _offline.ShownAmount, 1e-3);
        Assert.Equal(Rumbo.Economy.EconomyUtils.BigNumberToString(gain), _offline.CoinAmountText!.Text);

        _offline.CollectButton!.OnClick.Invoke();
        Assert.False(_offline.IsPopupOpen);
        Assert.Equal(gain, _scene.State.CurrencyOwned, 1e-3);
        Assert.Equal("None", _offline.CloseReason);
    }

    [Fact]
    public void The_idle_boost_doubles_a_plain_collect_but_the_popup_counts_up_to_the_base_amount()
    {
        _scene.State.Stages[0].Boosts.IsIdleGainBoosted = true;
        AwayFor(86400);
        _offline.GiveBonus();
        // Taken from the calculation for a day, which knows nothing of the popup, to show that the
        // counter stops at the undoubled amount.
        var gain = _offline.CalculateGainForTime(86400);
        _scene.Host.RunSeconds(3f);

        Assert.Equal(gain, _offline.ShownAmount, 1e-3);
        _offline.OnCollectClicked();
        // The doubling happens on collecting, so the money ends at twice what the popup showed.
        // The expected value goes through `float` before the multiplication, and the tolerance
        // leaves room for rounding.
        Assert.Equal((float)gain * 2f, _scene.State.CurrencyOwned, 1e-2);
    }

    /// <summary>
    /// The video's factor replaces the idle boost instead of stacking with it: a boosted player
    /// gets 3 times the base amount, not 6.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watched_video_pays_three_times_the_base_amount_boost_or_not(bool boosted)
    {
        _scene.State.Stages[0].Boosts.IsIdleGainBoosted = boosted;
        AdsManager.IsRVAvailable = true;
        AwayFor(3600);
        _offline.GiveBonus();
        var gain = _offline.Gain;

        _offline.OnRVClicked();
        Assert.Equal("Offline earnings popup", AnalyticsManager.LastRVTrigger);
        Assert.Equal("OfflineEarnings", _network.LastRVPlacement);
        // The test network only records the request, so the test reports the completed video
        // itself, under the same placement name the click asked for.
        _ads.OnRewardedVideoCompleted("OfflineEarnings", new Reward("Boost", "1"));

        Assert.False(_offline.IsPopupOpen);
        Assert.Equal((float)gain * 3f, _scene.State.CurrencyOwned, 1e-2);
        Assert.Equal("RV", _offline.CloseReason);
    }

    [Fact]
    public void Without_a_video_the_player_is_told_and_the_popup_stays()
    {
        AwayFor(3600);
        _offline.GiveBonus();

        // `IsRVAvailable` is false here, so the click shows a message instead of a video. The
        // message is gone within 2.5 seconds, and nothing is paid.
        _offline.OnRVClicked();

        Assert.Equal("no videos available", _prompter.ShownMessage);
        Assert.True(_offline.IsPopupOpen);
        _scene.Host.RunSeconds(2.5f);
        Assert.Null(_prompter.ShownMessage);
        Assert.Equal(0, _scene.State.CurrencyOwned);
    }

    [Fact]
    public void The_first_bonus_comes_one_real_second_after_start()
    {
        Assert.Equal("Offline earnings", AnalyticsManager.LastPopupTrigger);
        // Set after the scene was built, yet the bonus still uses it: the logout time is read when
        // the one-second delay ends, not when it begins.
        AwayFor(600);
        _scene.Host.Time.TimeScale = 0f;

        _scene.Host.RunSeconds(0.9f);
        Assert.False(_offline.IsPopupOpen);
        // 0.9 and 0.2 seconds straddle the one-second mark, and the zero time scale shows that the
        // delay ignores game time.
        _scene.Host.RunSeconds(0.2f);
        Assert.True(_offline.IsPopupOpen);
    }

    [Fact]
    public void A_resume_in_the_first_five_seconds_leaves_the_bonus_to_the_start()
    {
        // At 2 seconds the start's own bonus has already run with nothing to pay, and a resume
        // this early gives none either, even after an hour away.
        _scene.Host.RunSeconds(2f);
        _scene.Host.Pause(true);
        _now = _now.AddHours(1);
        _scene.Host.Pause(false);
        Assert.False(_offline.IsPopupOpen);

        _scene.Host.RunSeconds(4f);
        // Six seconds in, the resume counts. This pause stores a new logout time, so only the
        // second hour is paid and the first one is dropped.
        _scene.Host.Pause(true);
        _now = _now.AddHours(1);
        _scene.Host.Pause(false);
        Assert.True(_offline.IsPopupOpen);
        Assert.Equal(_offline.CalculateGainForTime(3600), _offline.Gain);
    }

    [Fact]
    public void Pausing_stores_the_logout_time()
    {
        // Lets the start's bonus pass first, so the three minutes added next are not taken as time
        // away before the pause.
        _scene.Host.RunSeconds(1.2f);
        _now = _now.AddMinutes(3);
        _scene.Host.Pause(true);

        Assert.Equal(DeviceClock.ToFileTime(_now), _scene.State.LogoutTime);
        Assert.Contains("\"LogoutTime\":" + DeviceClock.ToFileTime(_now), _scene.StoredState, StringComparison.Ordinal);
    }

    [Fact]
    public void Pausing_with_the_popup_open_collects_it_before_the_save()
    {
        AwayFor(86400);
        _offline.GiveBonus();
        var gain = _offline.Gain;

        _scene.Host.Pause(true);

        Assert.False(_offline.IsPopupOpen);
        Assert.Equal(gain, _scene.State.CurrencyOwned, 1e-2);
        // The stored text must hold the money after the credit, which fails if the save runs
        // before the collect. The round-trip format in the invariant culture gives the same digits
        // as the stored JSON.
        Assert.Contains("\"CurrencyOwned\":" + _scene.State.CurrencyOwned.ToString("R", System.Globalization.CultureInfo.InvariantCulture), _scene.StoredState, StringComparison.Ordinal);
    }

    [Fact]
    public void Quitting_with_the_popup_open_collects_it_and_saves()
    {
        AwayFor(7200);
        _offline.GiveBonus();
        var gain = _offline.Gain;

        _scene.Host.Quit();

        Assert.Equal(gain, _scene.State.CurrencyOwned, 1e-2);
        // Decoding the stored text shows that the credit reached the preferences, not just the
        // state in memory.
        var stored = Rumbo.Infrastructure.Persistance.Prefs.PersistanceManager<Rumbo.Model.GameState>.DefaultDecode(_scene.StoredState!)!;
        Assert.Equal(_scene.State.CurrencyOwned, stored.CurrencyOwned);
    }

    [Fact]
    public void A_second_bonus_while_the_popup_is_open_adds_to_the_amounts_shown()
    {
        _scene.State.Stages[0].Boosts.IsIdleGainBoosted = true;
        AwayFor(3600);
        _offline.GiveBonus();
        var first = _offline.Gain;
        _scene.Host.RunSeconds(3f);

        _now = _now.AddMinutes(10);
        _offline.GiveBonus();
        // The first bonus moved the logout time to its own moment, so the second covers just the
        // ten minutes since then.
        var second = _offline.CalculateGainForTime(600);
        Assert.Equal(first + second, _offline.Gain, 1e-3);
        // The counter goes on from the first amount instead of restarting at zero, then climbs to
        // the sum.
        Assert.Equal(first, _offline.ShownAmount, 1e-3);
        _scene.Host.RunSeconds(3f);
        Assert.Equal(first + second, _offline.ShownAmount, 1e-2);

        _offline.OnCollectClicked();
        // The boost applies once to the whole sum at collection; `Gain` itself holds undoubled
        // amounts.
        Assert.Equal(2 * (first + second), _scene.State.CurrencyOwned, 1e-1);
    }

    [Fact]
    public void A_pause_for_a_video_pays_the_plain_amount_at_once_and_the_reward_pays_the_rest()
    {
        AdsManager.IsRVAvailable = true;
        AwayFor(3600);
        _offline.GiveBonus();
        var gain = _offline.Gain;
        _offline.OnRVClicked();

        // With a video requested, a pause credits the plain amount but keeps the popup open, so
        // the money is saved even if no reward follows.
        _scene.Host.Pause(true);
        Assert.Equal(gain, _scene.State.CurrencyOwned, 1e-2);
        Assert.True(_offline.IsPopupOpen);

        _scene.Host.Pause(false);
        _ads.OnRewardedVideoCompleted("OfflineEarnings", new Reward("Boost", "1"));
        // One share was paid at the pause, so the reward adds two more and the total is three, not
        // four.
        Assert.Equal((float)gain * 3f, _scene.State.CurrencyOwned, 1e-2);

        // A second completion for the same popup pays nothing.
        _offline.OnRVCompleted(true);
        Assert.Equal((float)gain * 3f, _scene.State.CurrencyOwned, 1e-2);
    }

    [Fact]
    public void An_autosave_while_playing_moves_the_logout_time_so_a_crash_pays_only_from_there()
    {
        _scene.Dal.AutosaveSeconds = 30f;
        _scene.Host.RunSeconds(1.2f);
        Assert.False(_offline.IsPopupOpen);

        // Fifty minutes of play without a pause, then the autosave.
        _now = _now.AddMinutes(50);
        _scene.Host.RunSeconds(30f);
        Assert.False(_offline.IsPopupOpen);
        var stored = Rumbo.Infrastructure.Persistance.Prefs.PersistanceManager<Rumbo.Model.GameState>.DefaultDecode(_scene.StoredState!)!;
        Assert.Equal(DeviceClock.ToFileTime(_now), stored.LogoutTime);

        // The power is cut here; the next launch, ten minutes on, measures from that save.
        _now = _now.AddMinutes(10);
        // Copying the saved time back plays the part of a relaunch. The ten minutes after the save
        // are paid, and the fifty minutes of play before it are not.
        _scene.State.LogoutTime = stored.LogoutTime;
        _offline.GiveBonus();
        Assert.Equal(_offline.CalculateGainForTime(600), _offline.Gain);
    }

    [Fact]
    public void Autosaves_during_a_pause_keep_its_logout_time_and_the_resume_pays_the_whole_time_away()
    {
        _scene.Dal.AutosaveSeconds = 30f;
        _scene.Host.RunSeconds(6f);
        var pausedAt = DeviceClock.ToFileTime(_now);
        _scene.Host.Pause(true);
        // Emptying the store makes the later null check meaningful: stored state can only be there
        // if an autosave ran during the pause.
        _scene.Host.Preferences.DeleteAll();

        // A host that keeps running frames while paused still saves, but the player is away since the pause.
        _now = _now.AddHours(1);
        _scene.Host.RunSeconds(31f);
        Assert.NotNull(_scene.StoredState);
        // If an autosave moved this time during the pause, the resume would measure from that save
        // and the hour away would be lost.
        Assert.Equal(pausedAt, _scene.State.LogoutTime);

        _scene.Host.Pause(false);
        Assert.True(_offline.IsPopupOpen);
        var gain = _offline.CalculateGainForTime(3600);
        Assert.Equal(gain, _offline.Gain);

        // Autosaves while the popup stays open move the logout time on but leave its amount alone.
        _now = _now.AddMinutes(1);
        _scene.Host.RunSeconds(31f);
        Assert.Equal(DeviceClock.ToFileTime(_now), _scene.State.LogoutTime);
        Assert.True(_offline.IsPopupOpen);
        Assert.Equal(gain, _offline.Gain);

        _offline.OnCollectClicked();
        Assert.Equal(gain, _scene.State.CurrencyOwned, 1e-2);
    }

    [Fact]
    public void The_day_of_earnings_is_the_formatted_amount_for_one_day()
    {
        Assert.Equal(Rumbo.Economy.EconomyUtils.BigNumberToString(_offline.CalculateGainForTime(86400)), _offline.GetDayOfEarnings());
    }
}
