/*
 * Exercises the wallet's two amounts, the waiting money and the owned money, together with the
 * labels, floating indicators, coin sound and day notification that follow them. The constructor
 * builds a fresh model scene for the running test, and the test then moves time itself by running
 * frames or seconds on the scene's host. An earning reaches the stored state at once while a
 * counting routine brings the displayed figure up behind it, so many tests check the store first
 * and the display after some frames. The allocation tests share one order: warm up the path, read
 * the thread's allocated bytes, repeat the path, then compare.
 */
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.UI;
using Rumbo.Offline;
using Rumbo.Services.Notifications;
using Rumbo.Tests.Model;

namespace Rumbo.Tests.Economy;

public sealed class EconomyManagerTests : IDisposable
{
    private readonly ModelScene _scene;
    private readonly EconomyManager _economy;

    public EconomyManagerTests()
    {
        // The callback gives the wallet an offline manager that reads the same data layer as the
        // scene. The day notification test asks that manager for a day of earnings, so both must
        // see the same purchases.
        _scene = new ModelScene(extra: s =>
        {
            var offline = new Node("Offline").AddComponent<OfflineManager>();
            offline.Dal = s.Dal;
            s.Economy.OfflineManager = offline;
        });
        _economy = _scene.Economy;
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>Runs frames until every counting routine has ended, recording the displayed figure after each frame.</summary>
    private List<float> CountToTheEnd()
    {
        // The list opens with the figure before any frame. Its last entry is then the figure after
        // the final routine ended, and the one before it is the last figure a routine showed.
        var shown = new List<float> { _economy.VisualCurrencyToCollect };
        // The cap of 200 frames, far more than a half-second count needs, turns a routine that
        // does not end into a failed assertion below instead of a hang.
        for (var frame = 0; frame < 200 && _economy.RunningCountingRoutines > 0; frame++)
        {
            _scene.Host.RunFrame();
            shown.Add(_economy.VisualCurrencyToCollect);
        }

        Assert.Equal(0, _economy.RunningCountingRoutines);
        return shown;
    }

    [Fact]
    public void An_earning_is_stored_rounded_up_at_once_and_the_display_counts_up_to_it()
    {
        _economy.AddCurrencyToCollect(7.5f, true);
        // No frame has run yet, so the rounding from 7.5 up to 8 happens inside the call and not
        // when the count finishes.
        Assert.Equal(8f, _scene.State.CurrencyToClaim);

        var shown = CountToTheEnd();

        // The routine shows its own unrounded share over half a second, then the display snaps to the store.
        Assert.Equal(0f, shown[0]);
        Assert.Equal(7.5f, shown[^2]);
        Assert.Equal(8f, shown[^1]);
        // Thirty frames of counting plus the opening figure and the closing frame give about 32
        // entries; the range leaves room for a frame or two on either side.
        Assert.InRange(shown.Count, 30, 34);
        Assert.Contains(shown, v => v is > 0f and < 7.5f);
        Assert.Equal("8", _scene.Wallet.CurrencyToCollectLabel!.Text);
    }

    [Fact]
    public void Several_earnings_count_side_by_side_and_each_adds_only_its_own_share()
    {
        _economy.AddCurrencyToCollect(5.5f, true);
        _economy.AddCurrencyToCollect(2.5f, true);
        Assert.Equal(2, _economy.RunningCountingRoutines);
        // The amounts are rounded up one by one: 5.5 becomes 6 and 2.5 becomes 3, which makes 9.
        // Rounding their sum would have given 8.
        Assert.Equal(9f, _scene.State.CurrencyToClaim);

        var shown = CountToTheEnd();

        // The routines add their unrounded shares, 5.5 + 2.5 = 8, and the snap to the stored 9
        // comes after the last of them.
        Assert.Equal(8f, shown[^2]);
        Assert.Equal(9f, shown[^1]);
        // Both earnings were credited with true as the second argument, and the wallet display was
        // enhanced once for each.
        Assert.Equal(2, _scene.Wallet.EnhanceCount);
    }

    [Fact]
    public void An_earning_credited_while_another_counts_keeps_its_own_time()
    {
        _economy.AddCurrencyToCollect(30f, false);
        _scene.Host.RunFrames(10);
        _economy.AddCurrencyToCollect(30f, false);

        // Half a second is thirty frames; each routine ends a frame after it has shown its whole amount.
        _scene.Host.RunFrames(23);
        // After 10 + 23 = 33 frames the first routine is over, while the second has run 23 of its
        // thirty frames.
        Assert.Equal(1, _economy.RunningCountingRoutines);
        // The first 30 is fully shown and the second is partly shown. Staying below 60 proves that
        // the end of one routine does not snap the display to the store while another still
        // counts.
        Assert.InRange(_economy.VisualCurrencyToCollect, 30f, 59f);
        _scene.Host.RunFrames(10);

        Assert.Equal(0, _economy.RunningCountingRoutines);
        Assert.Equal(60f, _economy.VisualCurrencyToCollect);
    }

    [Fact]
    public void Earnings_that_count_up_allocate_nothing_once_the_wallet_runs()
    {
        // The wallet alone, without its display (the next test counts with it).
        _scene.Ui.TopPanel.WalletInfo = null!;
        // Stage 1 is not the one being played, so this purchase brings in the per-second income
        // that the measured stretch should include.
        _scene.State.WithBought(1, 2);
        // A little over one second lets the first income payment run, so its one-time allocations
        // fall before the measurement.
        _scene.Host.RunSeconds(1.1f);
        var claimed = _scene.State.CurrencyToClaim;

        var before = GC.GetAllocatedBytesForCurrentThread();
        _economy.AddCurrencyToCollect(7f, false);
        _scene.Host.RunSeconds(3f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Strictly more than the 7 just credited: income was paid during the three seconds as
        // well, so the zero below covers both ways of earning.
        Assert.True(_scene.State.CurrencyToClaim > claimed + 7f);
        Assert.True(_economy.VisualCurrencyToCollect > claimed + 7f);
        // The counter belongs to the current thread, which also runs the frames, so work on other
        // threads cannot disturb it.
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_wallet_display_counts_up_without_allocating_once_its_labels_have_shown_a_figure()
    {
        var wallet = _scene.Wallet;
        _scene.State.WithBought(1, 2);
        // The labels must have shown a counted figure before the measurement, otherwise their
        // first-use buffers would be counted too.
        _economy.AddCurrencyToCollect(7f, false);
        _scene.Host.RunSeconds(1.1f);

        // Figures that pass 999, 9,999 and 99,999 while they count, on both of the waiting money's labels.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _economy.AddCurrencyToCollect(123_456f, false);
        _scene.Host.RunSeconds(1.5f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, _economy.RunningCountingRoutines);
        Assert.True(_scene.State.CurrencyToClaim > 123_456f);
        // The expected text comes from the stored amount and not from 123,456, because the other
        // stage's income was added during the same stretch.
        var expected = EconomyUtils.BigNumberToString(_scene.State.CurrencyToClaim);
        Assert.Equal(expected, wallet.CurrencyToCollectLabel!.Text);
        if (wallet.CurrencyToCollectOnPopup != null)
        {
            Assert.Equal(expected, wallet.CurrencyToCollectOnPopup.Text);
        }
    }

    [Fact]
    public void Collecting_stops_the_counting_and_moves_the_waiting_money_into_the_wallet()
    {
        _scene.State.CurrencyOwned = 100;
        _economy.AddCurrencyToCollect(40f, true);
        // Five frames leave the count unfinished, so collecting has a live routine to stop.
        _scene.Host.RunFrames(5);
        var raised = new List<double>();
        EconomyManager.CurrencyChanged += raised.Add;

        _economy.CollectCurrency();
        // Sixty more frames are twice the length of a count. A routine that survived the
        // collecting would move the displayed figure away from zero here.
        _scene.Host.RunFrames(60);

        Assert.Equal(0, _economy.RunningCountingRoutines);
        Assert.Equal(0f, _economy.VisualCurrencyToCollect);
        Assert.Equal(0f, _scene.State.CurrencyToClaim);
        Assert.Equal(140, _scene.State.CurrencyOwned);
        // One announcement is expected, and it carries the new total of 100 + 40 and not the 40
        // that was added.
        Assert.Equal(new[] { 140.0 }, raised);
        Assert.Equal("140", _scene.Wallet.CurrencyOwnedLabel!.Text);
    }

    [Fact]
    public void The_collect_signal_collects()
    {
        _economy.AddCurrencyToCollect(12f, false);
        var wallet = new SignalRaiser();
        // Injection fills the raiser's signal property, which is null until then, so this must
        // come before Raise. The test never calls the wallet's collecting method itself, so it
        // passes only if the wallet listens to that signal.
        Rumbo.Infrastructure.DependencyInjection.InjectSystem.InjectBehaviour(wallet);
        wallet.Raise();

        Assert.Equal(12, _scene.State.CurrencyOwned);
    }

    [Fact]
    public void The_other_stages_pay_their_income_once_per_game_second_without_an_indicator()
    {
        _scene.State.WithBought(1, 2);
        var perSecond = (float)_scene.Dal.GetTotalRevenueExceptCurrentStage();
        Assert.True(perSecond > 0f);

        _scene.Host.RunSeconds(3.1f);
        // Each payment is rounded up by itself. An income of 2.3 would pay 3 a second and leave 9
        // after three seconds, where rounding the sum of 6.9 would leave 7. The extra tenth of a
        // second keeps the third payment clear of the boundary.
        Assert.Equal(3 * MathF.Ceiling(perSecond), _scene.State.CurrencyToClaim);

        // At half speed two real seconds hold one game second.
        _scene.Host.Time.TimeScale = 0.5f;
        _scene.Host.RunSeconds(2.1f);
        // The 2.1 real seconds add 1.05 game seconds to the earlier 3.1. That makes 4.15 in total,
        // hence exactly one further payment.
        Assert.Equal(4 * MathF.Ceiling(perSecond), _scene.State.CurrencyToClaim);
        Assert.Empty(_scene.Indicators.Node.Children);
        Assert.Equal(0, _scene.Wallet.EnhanceCount);
    }

    [Fact]
    public void Without_other_income_nothing_is_credited_but_the_day_notification_is_still_refreshed()
    {
        // The old text is planted so that the final assertion can hold only if the running second
        // overwrote it.
        NotificationManager.SetOfflineEarningsNotification("stale");
        _scene.Host.RunSeconds(1.1f);

        Assert.Equal(0f, _scene.State.CurrencyToClaim);
        Assert.Equal("You\u2019ve crushed 0 coins! Collect them now!", NotificationManager.OfflineEarningsNotification);
    }

    [Fact]
    public void The_day_notification_follows_the_income_and_an_unchanged_income_costs_no_allocation()
    {
        // The first refresh builds the notification text. The three seconds measured next repeat
        // it with an unchanged income.
        _scene.Host.RunSeconds(1.1f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _scene.Host.RunSeconds(3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A product bought on the stage being played raises a day of offline earnings; the next second says so.
        _scene.State.WithBought(0, 5);
        var day = _economy.OfflineManager!.GetDayOfEarnings();
        // Guards the comparison below: with a day worth "0" the text would equal the one for no
        // income, and the test would prove nothing.
        Assert.NotEqual("0", day);
        _scene.Host.RunSeconds(1f);

        Assert.Equal("You\u2019ve crushed " + day + " coins! Collect them now!", NotificationManager.OfflineEarningsNotification);
    }

    [Fact]
    public void An_animated_earning_shows_a_floating_indicator_for_two_seconds_and_plays_the_coin_sound()
    {
        var coin = _economy.Node.AddComponent<AudioSource>();
        coin.Clip = ClipSynth.Coin();
        _economy.CoinAudioSource = coin;
        _economy.AddCurrencyToCollect(1234567f, true);

        var indicator = Assert.Single(_scene.Indicators.Node.Children);
        // 1,234,567 lies above a million, so it is divided by a thousand and 1,234.567 is rounded
        // to 1,235 K.
        Assert.Equal("$ 1,235 K", indicator.GetComponent<Label>()!.Text);
        Assert.False(coin.IsPlaying);

        _scene.Host.RunSeconds(0.15f);
        Assert.True(coin.IsPlaying);
        // The indicator is now 1.85 seconds old and must still be there; the next 0.3 seconds take
        // it to 2.15, past its two-second life.
        _scene.Host.RunSeconds(1.7f);
        Assert.Single(_scene.Indicators.Node.Children);
        _scene.Host.RunSeconds(0.3f);
        Assert.Empty(_scene.Indicators.Live);
        // A finished indicator stays in the tree as an inactive node, so the child count does not
        // fall. Look at Live to see what is floating.
        Assert.All(_scene.Indicators.Node.Children, node => Assert.False(node.ActiveSelf));
    }

    [Fact]
    public void An_earning_that_joins_the_newest_indicator_costs_no_allocation_and_still_plays_the_coin()
    {
        var coin = _economy.Node.AddComponent<AudioSource>();
        coin.Clip = ClipSynth.Coin();
        _economy.CoinAudioSource = coin;

        // A first burst, twenty crushes a second as late in the game, makes the indicators' copies and buffers.
        for (var i = 0; i < 60; i++)
        {
            _economy.AddCurrencyToCollect(1_000_000f + i, true);
            _scene.Host.RunSeconds(0.05f);
        }

        // Longer than an indicator's two seconds, so the burst has cleared and the next earning
        // opens a new indicator instead of joining an old one.
        _scene.Host.RunSeconds(2.5f);
        // Silences the burst's coin, so that IsPlaying further down can only be due to the
        // earnings that follow.
        coin.Stop();
        _economy.AddCurrencyToCollect(2_000_000f, true);
        var newest = _scene.Indicators.Live[^1];
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Six earnings 0.05 seconds apart put the last one 0.3 seconds after the indicator
        // appeared, still soon enough to join it.
        for (var i = 0; i < 6; i++)
        {
            _scene.Host.RunSeconds(0.05f);
            _economy.AddCurrencyToCollect(3_000_000f + i, true);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Same(newest, Assert.Single(_scene.Indicators.Live));
        // The label is compared with the indicator's own running amount, which shows that the text
        // was rewritten as earnings joined.
        Assert.Equal("$ " + EconomyUtils.BigNumberToString(newest.Amount), newest.GetComponent<Label>()!.Text);
        Assert.True(coin.IsPlaying);

        // The coin of an earning is due a tenth of a second after it, not before.
        _scene.Host.RunSeconds(0.3f);
        coin.Stop();
        _economy.AddCurrencyToCollect(5f, true);
        _scene.Host.RunSeconds(0.05f);
        Assert.False(coin.IsPlaying);
        _scene.Host.RunSeconds(0.1f);
        Assert.True(coin.IsPlaying);
    }

    [Fact]
    public void Indicators_shown_again_and_again_by_earnings_as_quick_as_late_in_the_game_allocate_nothing()
    {
        // A first burst makes the indicators' copies and buffers.
        for (var i = 0; i < 60; i++)
        {
            _economy.AddCurrencyToCollect(1_000f + i, true);
            _scene.Host.RunSeconds(0.05f);
        }

        _scene.Host.RunSeconds(2.5f);
        // Reserved before the measurement, so noting the show times adds nothing to the byte
        // count.
        var shownAt = new double[IndicatorManager.MAX_LIVE * 8];
        var shown = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            _economy.AddCurrencyToCollect(2_000f + i, true);
            _scene.Host.RunSeconds(0.05f);
            // Indicators are reused, so the same object can stand for several showings. Its show
            // time tells them apart where a reference comparison could not.
            var newest = _scene.Indicators.Live[^1].ShownAt;
            if ((shown == 0 || shownAt[shown - 1] != newest) && shown < shownAt.Length)
            {
                shownAt[shown++] = newest;
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // With at least four separate showings in the six seconds, the zero covers showing an
        // indicator again and not just adding to one already afloat.
        Assert.True(shown >= 4, $"only {shown} indicators were shown");
    }

    [Fact]
    public void Quick_earnings_join_the_newest_indicator_so_a_few_readable_ones_float_at_a_time()
    {
        // Twenty crushes a second for three seconds, as late in the game.
        var shown = new HashSet<IndicatorDriver>();
        var most = 0;
        for (var i = 0; i < 60; i++)
        {
            _economy.AddCurrencyToCollect(10f, true);
            foreach (var live in _scene.Indicators.Live)
            {
                shown.Add(live);
            }

            most = Math.Max(most, _scene.Indicators.Live.Count);
            _scene.Host.RunSeconds(0.05f);
        }

        // At least two must overlap at some point, and the manager's limit must hold throughout
        // the burst.
        Assert.InRange(most, 2, IndicatorManager.MAX_LIVE);
        var first = _scene.Indicators.Live[0];
        Assert.Equal("$ " + EconomyUtils.BigNumberToString(first.Amount), first.GetComponent<Label>()!.Text);
        // A multiple of 10 means that whole earnings were merged, and the 60 required below means
        // that at least six of them joined this indicator.
        Assert.Equal(0f, first.Amount % 10f);
        Assert.True(first.Amount >= 60f, $"the indicator shows {first.Amount}");

        // At a slower pace every earning has its own, and a finished one is used again.
        _scene.Host.RunSeconds(2.5f);
        Assert.Empty(_scene.Indicators.Live);
        // Counts inactive copies too. The same count after the slower earnings proves that they
        // reused existing copies.
        var copies = _scene.Indicators.Node.Children.Count;
        for (var i = 0; i < 4; i++)
        {
            _economy.AddCurrencyToCollect(7f, true);
            _scene.Host.RunSeconds(0.4f);
        }

        // Earnings 0.4 seconds apart are too far apart to merge, and after 1.6 seconds the first
        // of the four is still within its two-second life.
        Assert.Equal(4, _scene.Indicators.Live.Count);
        Assert.All(_scene.Indicators.Live, live => Assert.Equal(7f, live.Amount));
        Assert.Equal(copies, _scene.Indicators.Node.Children.Count);
    }

    /// <summary>
    /// The rows cover a gain, a spending and a zero change; the last leaves the money at 100 and
    /// raises no event.
    /// </summary>
    [Theory]
    [InlineData(50.0, 150.0, 1)]
    [InlineData(-30.0, 70.0, 1)]
    [InlineData(0.0, 100.0, 0)]
    public void Owned_money_changes_by_its_delta_and_each_change_is_announced(double delta, double expected, int announcements)
    {
        _scene.State.CurrencyOwned = 100;
        var raised = new List<double>();
        EconomyManager.CurrencyChanged += raised.Add;

        _economy.AddCurrencyOwnedDelta(delta);

        Assert.Equal(expected, _scene.State.CurrencyOwned);
        Assert.Equal(announcements, raised.Count);
        Assert.All(raised, value => Assert.Equal(expected, value));
    }

    /// <summary>
    /// The middle row pins the boundary: a price equal to the owned 100 can be paid, and half a
    /// unit more cannot.
    /// </summary>
    [Theory]
    [InlineData(99.0, true)]
    [InlineData(100.0, true)]
    [InlineData(100.5, false)]
    public void A_price_up_to_the_owned_money_is_affordable(double price, bool affordable)
    {
        _scene.State.CurrencyOwned = 100;
        Assert.Equal(affordable, _economy.CanAfford(price));
    }

    [Fact]
    public void Initialize_shows_the_stored_waiting_money()
    {
        _scene.State.CurrencyToClaim = 2_500_000f;
        _scene.State.CurrencyOwned = 42;
        // The state was set behind the wallet's back. No frame runs after this call, so the
        // figures must be shown at once, without counting up.
        _economy.Initialize();

        Assert.Equal(2_500_000f, _economy.VisualCurrencyToCollect);
        Assert.Equal("2,500 K", _scene.Wallet.CurrencyToCollectLabel!.Text);
        Assert.Equal("42", _scene.Wallet.CurrencyOwnedLabel!.Text);
    }

    [Fact]
    public void Destroying_the_wallet_drops_every_listener_of_the_change_event()
    {
        var raised = 0;
        EconomyManager.CurrencyChanged += _ => raised++;
        Node.Destroy(_economy.Node);
        // Gives the destruction a frame to complete before the static instance is checked.
        _scene.Host.RunFrame();

        Assert.Null(EconomyManager.instance);
        var replacement = new Node("Economy2").AddComponent<EconomyManager>();
        _scene.Host.RunFrame();
        // The event is static and would otherwise carry listeners over to the next wallet. The
        // change must not be zero, since a zero change announces nothing and would hide a
        // surviving listener.
        replacement.AddCurrencyOwnedDelta(5);
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// Stands in for the button side of the collect signal: injection hands it the signal, and
    /// Raise invokes that.
    /// </summary>
    private sealed class SignalRaiser : Rumbo.Infrastructure.DependencyInjection.InjectConsumer
    {
        [Rumbo.Infrastructure.DependencyInjection.Inject]
        private Rumbo.Infrastructure.DependencyInjection.DISignal OnCollectClicked { get; set; } = null!;

        public void Raise() => OnCollectClicked.Invoke();
    }
}
