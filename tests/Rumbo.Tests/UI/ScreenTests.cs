/*
 * Plays the booted game through pointer clicks and key presses and checks the tabs, upgrades,
 * boosts, collect popup and stage list. Tests usually prepare the game state directly, call
 * Refresh on the group concerned, open the right tab and then press a widget. Boost tests replace
 * the static DeviceClock source with a local variable and move it by hand while the host runs
 * frames. Ads go to a recording network that completes nothing by itself, so a test reports a
 * finished video on its own.
 */
using Rumbo.Ads;
using Rumbo.Ads.Bridge;
using Rumbo.Controller;
using Rumbo.Economy;
using Rumbo.Engine.Input;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Interface;
using Rumbo.Model;
using Rumbo.Panels;
using Rumbo.Scenes;
using Rumbo.Services.Analytics;
using Rumbo.Services.Shell;
using Rumbo.Timing;

namespace Rumbo.Tests.UI;

/// <summary>The real screen driven by pointer presses: the tabs, the upgrades and boosts, the collect flow, the stage list.</summary>
public sealed class ScreenTests : IDisposable
{
    private readonly ScreenFixture _game = new();

    /// <summary>
    /// The clock source is static and would outlive this test, leaving later ones on a frozen time,
    /// so it is cleared before the game is torn down.
    /// </summary>
    public void Dispose()
    {
        DeviceClock.Source = null;
        _game.Dispose();
    }

    /// <summary>
    /// Fails if the switcher has no panel of that type or more than one, so a mistyped tab name
    /// cannot pass unnoticed.
    /// </summary>
    private Button Tab(string type) =>
        _game.Switcher.Panels.Single(p => p.Type == type).Tab!.GetComponent<Button>()!;

    private AdsManager Ads => AdsManager.instance!;

    [Theory]
    [InlineData(GameSceneBuilder.CAR_TAB)]
    [InlineData(GameSceneBuilder.BOOSTS_TAB)]
    [InlineData(GameSceneBuilder.PRODUCTS_TAB)]
    public void A_tab_press_shows_its_panel_and_outline_alone_and_brings_its_tab_to_the_front(string type)
    {
        // Products is the tab selected at start. Leaving it first makes the press under test a
        // real change rather than a repeat of the current selection.
        if (type == GameSceneBuilder.PRODUCTS_TAB)
        {
            _game.Click(Tab(GameSceneBuilder.CAR_TAB));
        }

        _game.Click(Tab(type));

        // Checks the other panels too, so one that stays open beside the selected one fails.
        foreach (var container in _game.Switcher.Panels)
        {
            var selected = container.Type == type;
            Assert.Equal(selected, container.Panel!.ActiveSelf);
            Assert.Equal(selected, container.Stroke!.Node.ActiveSelf);
        }

        var tab = Tab(type).Node;
        // The last child among its siblings is the one in front, so the pressed tab has to be
        // moved to the end of its parent's list.
        Assert.Same(tab, tab.Parent!.Children[^1]);
    }

    [Fact]
    public void The_first_tab_is_selected_at_start_and_an_unknown_tab_is_logged_and_changes_nothing()
    {
        Assert.Equal(GameSceneBuilder.PRODUCTS_TAB, _game.Switcher.CurrentlySelectedPanel!.Type);

        // Called directly because there is no such tab to click. The name must turn up in the log,
        // and the selection has to survive.
        _game.Switcher.ClickedTab("Garage");

        Assert.Contains("Could not find panel type Garage", _game.Errors);
        Assert.Equal(GameSceneBuilder.PRODUCTS_TAB, _game.Switcher.CurrentlySelectedPanel!.Type);
        Assert.True(_game.Products.Node.ActiveSelf);
    }

    /// <summary>
    /// The car tab is closed at start, so its upgrades are hidden. The first auto drive step is
    /// free, which means that a lack of money cannot be what prevents the purchase.
    /// </summary>
    [Fact]
    public void A_hidden_panel_takes_no_press()
    {
        var autoDrive = _game.Upgrades.AutoDriveUpgradeItem!;
        var presses = 0;
        autoDrive.PressButton!.OnClick.AddListener(() => presses++);

        // Clicks the point rather than the widget, because the widget overload asserts that its
        // target is active and would fail before any press.
        _game.Click(autoDrive.PressButton.ScreenCenter);

        Assert.Equal(0, presses);
        Assert.Equal(0, _game.StageState.CarUpgrades.AutoDriveLevel);
    }

    [Fact]
    public void The_upgrades_read_unlock_and_free_for_the_first_auto_drive_and_base_prices_after()
    {
        var economy = EconomyManager.instance!.Data;
        _game.Click(Tab(GameSceneBuilder.CAR_TAB));
        var items = _game.Upgrades;

        Assert.Equal(("UNLOCK", "FREE"), (items.AutoDriveUpgradeItem!.LevelLabel!.Text, items.AutoDriveUpgradeItem.PriceLabel!.Text));
        Assert.Equal(("UNLOCK", EconomyUtils.BigNumberToString((double)economy.CarSpeedBasePrice)),
            (items.SpeedUpgradeItem!.LevelLabel!.Text, items.SpeedUpgradeItem.PriceLabel!.Text));

        // The first auto drive step costs nothing, so this purchase needs no money to be put in
        // the wallet first.
        _game.Click(items.AutoDriveUpgradeItem.PressButton!);
        _game.StageState.CarUpgrades.SpeedLevel = 3;
        items.Refresh();

        Assert.Equal(1, _game.StageState.CarUpgrades.AutoDriveLevel);
        Assert.Equal(("LVL 1", EconomyUtils.BigNumberToString((double)economy.AutoDriverBasePrice)),
            (items.AutoDriveUpgradeItem.LevelLabel.Text, items.AutoDriveUpgradeItem.PriceLabel.Text));
        // The speed price is the base price times the next level: at level 3 that is 4 x base, and
        // at level 0 it was 1 x base. Auto drive runs one step behind because its first level is
        // free, so at level 1 it asks 1 x base.
        Assert.Equal(("LVL 3", EconomyUtils.BigNumberToString(4f * economy.CarSpeedBasePrice)),
            (items.SpeedUpgradeItem.LevelLabel.Text, items.SpeedUpgradeItem.PriceLabel.Text));
    }

    [Fact]
    public void An_upgrade_at_its_maximum_reads_max_lvl_and_a_press_buys_nothing()
    {
        var levels = _game.StageState.CarUpgrades;
        levels.FrequencyLevel = _game.Find<UpgradesModel>().Definition.FrequencyUpgrade.MaxLevel;
        // Plenty of money rules out a refusal for lack of funds. The exact same balance at the end
        // shows that nothing was charged.
        _game.State.CurrencyOwned = 1e15;
        _game.Upgrades.Refresh();
        _game.Click(Tab(GameSceneBuilder.CAR_TAB));

        _game.Click(_game.Upgrades.FrequencyUpgradeItem!.PressButton!);

        Assert.Equal("MAX LVL", _game.Upgrades.FrequencyUpgradeItem.PriceLabel!.Text);
        Assert.Equal("LVL " + levels.FrequencyLevel, _game.Upgrades.FrequencyUpgradeItem.LevelLabel!.Text);
        Assert.True(_game.Upgrades.FrequencyUpgradeItem.LockedImage!.ActiveSelf);
        Assert.Equal(1e15, _game.State.CurrencyOwned);
    }

    [Fact]
    public void The_purchase_that_reaches_the_maximum_shows_the_new_level_beside_max_lvl_and_so_does_a_reload()
    {
        var levels = _game.StageState.CarUpgrades;
        var max = _game.Find<UpgradesModel>().Definition.SpeedUpgrade.MaxLevel;
        // One level below the maximum, so a single press makes the last purchase and the item has
        // to switch to its finished text while still updating the level.
        levels.SpeedLevel = max - 1;
        _game.State.CurrencyOwned = 1e200;
        _game.Upgrades.Refresh();
        _game.Click(Tab(GameSceneBuilder.CAR_TAB));
        var item = _game.Upgrades.SpeedUpgradeItem!;

        _game.Click(item.PressButton!);

        Assert.Equal(max, levels.SpeedLevel);
        Assert.Equal(("LVL " + max, "MAX LVL"), (item.LevelLabel!.Text, item.PriceLabel!.Text));

        // Kept so that the wait below can tell the new controller from this one. The old one is
        // already started and would end the wait at once, before the scene has reloaded.
        var controller = InjectSystem.Get<MainController>();
        SharedUi.instance!.ReloadGameScene();
        Assert.True(_game.Host.RunUntil(() => InjectSystem.Get<MainController>() is { IsStarted: true } c && c != controller, ScreenFixture.MAX_BOOT_FRAMES));
        // Looks the item up again through the fixture, since the one held in the local variable
        // belongs to the scene before the reload.
        Assert.Equal(("LVL " + max, "MAX LVL"), (_game.Upgrades.SpeedUpgradeItem!.LevelLabel!.Text, _game.Upgrades.SpeedUpgradeItem.PriceLabel!.Text));
    }

    [Fact]
    public void The_boosts_show_their_lengths_and_a_running_boost_counts_down_and_greys_the_other_two()
    {
        var definition = _game.Find<BoostsModel>().Definition;
        var boosts = _game.Boosters;
        Assert.Equal(BoosterItemUI.InactiveText(definition.SpeedBoost.SecondsDuration), boosts.SpeedBoostItem!.DurationLabel!.Text);
        Assert.Equal(BoosterItemUI.InactiveText(definition.IdleGainBoost.SecondsDuration), boosts.IdleBoostItem!.DurationLabel!.Text);

        var start = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local);
        var now = start;
        // The lambda captures the variable, not its value, so assigning now later moves the device
        // clock without touching the host's own time.
        DeviceClock.Source = () => now;
        var state = _game.StageState.Boosts;
        state.IsCashBoosted = true;
        state.CashBoostTime = DeviceClock.ToFileTime(start);
        boosts.Refresh();

        Assert.Equal(BoosterItemUI.ActiveText(definition.CashBoost.SecondsDuration), boosts.CashBoostItem!.DurationLabel!.Text);
        // The speed, cash and level boosts exclude one another, so a running cash boost greys the
        // other two. The offline boost is independent and stays pressable.
        Assert.True(boosts.SpeedBoostItem.IsGreyed);
        Assert.True(boosts.LevelBoostItem!.IsGreyed);
        Assert.False(boosts.IdleBoostItem.IsGreyed);

        // The device clock jumps 65 seconds while the host plays only 1.1. The label must lose 65,
        // which shows that the time left is worked out from the stored start time and not by
        // counting ticks. The host still has to run for over a second so that the countdown ticks
        // once.
        now = start.AddSeconds(65);
        _game.Host.RunSeconds(1.1f);
        Assert.Equal(BoosterItemUI.ActiveText(definition.CashBoost.SecondsDuration - 65), boosts.CashBoostItem.DurationLabel.Text);
    }

    [Fact]
    public void A_boost_shows_its_full_length_at_its_start_zero_in_its_last_second_and_ends_after_it()
    {
        var definition = _game.Find<BoostsModel>().Definition;
        // A short, known length makes the expected texts literal and independent of the shipped
        // data.
        definition.SpeedBoost.SecondsDuration = 30;
        var start = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local);
        var now = start;
        DeviceClock.Source = () => now;
        var state = _game.StageState.Boosts;
        state.IsSpeedBoosted = true;
        state.SpeedBoostTime = DeviceClock.ToFileTime(start);
        var item = _game.Boosters.SpeedBoostItem!;

        _game.Boosters.Refresh();
        Assert.Equal("30", item.DurationLabel!.Text);

        // Only whole elapsed seconds count: 30.9 gives 30, so 30 - 30 leaves 00 and the boost
        // still runs. At 31 seconds it ends, the label returns to the idle text and the countdown
        // is gone.
        now = start.AddSeconds(30.9);
        _game.Host.RunSeconds(1.05f);
        Assert.Equal("00", item.DurationLabel.Text);
        Assert.True(state.IsSpeedBoosted);

        now = start.AddSeconds(31);
        _game.Host.RunSeconds(1.05f);
        Assert.Equal("30 SEC", item.DurationLabel.Text);
        Assert.False(state.IsSpeedBoosted);
        Assert.False(_game.Boosters.IsTimerRunning(BoostKind.Speed));
        Assert.False(_game.Boosters.CashBoostItem!.IsGreyed);
        Assert.False(_game.Boosters.LevelBoostItem!.IsGreyed);
    }

    // A boost that ends gives the items it greyed their normal look back at once, the offline item too, and a
    // refresh afterwards agrees.
    [Theory]
    [InlineData(BoostKind.Speed)]
    [InlineData(BoostKind.Cash)]
    [InlineData(BoostKind.Level)]
    [InlineData(BoostKind.IdleGain)]
    public void A_boost_that_ends_ungreys_the_items_it_greyed_at_once(BoostKind kind)
    {
        var definition = _game.Find<BoostsModel>().Definition;
        definition.SpeedBoost.SecondsDuration = definition.CashBoost.SecondsDuration = 30;
        definition.LevelBoost.SecondsDuration = definition.IdleGainBoost.SecondsDuration = 30;
        var start = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local);
        var now = start;
        DeviceClock.Source = () => now;
        var state = _game.StageState.Boosts;
        // One stamp serves whichever boost the row starts. The flag and the start time are set
        // together because a running boost is described by both.
        var stamp = DeviceClock.ToFileTime(start);
        switch (kind)
        {
            case BoostKind.Speed: state.IsSpeedBoosted = true; state.SpeedBoostTime = stamp; break;
            case BoostKind.Cash: state.IsCashBoosted = true; state.CashBoostTime = stamp; break;
            case BoostKind.Level: state.IsLevelBoosted = true; state.LevelBoostTime = stamp; break;
            default: state.IsIdleGainBoosted = true; state.IdleGainTime = stamp; break;
        }

        var boosts = _game.Boosters;
        boosts.Refresh();
        BoosterItemUI[] items = [boosts.SpeedBoostItem!, boosts.CashBoostItem!, boosts.LevelBoostItem!, boosts.IdleBoostItem!];
        // The offline boost greys only its own item, hence one. Each of the other three greys the
        // two it excludes, hence two.
        Assert.Equal(kind == BoostKind.IdleGain ? 1 : 2, items.Count(i => i.IsGreyed));

        // One second past the length of 30, since a boost lasts through its final second and is
        // still running at exactly 30.
        now = start.AddSeconds(31);
        _game.Host.RunSeconds(1.05f);
        Assert.DoesNotContain(items, i => i.IsGreyed);

        // The first check covers what the ending countdown did by itself; this one makes sure that
        // rebuilding the view from the state gives the same result.
        boosts.Refresh();
        Assert.DoesNotContain(items, i => i.IsGreyed);
    }

    [Fact]
    public void A_refresh_replaces_a_running_countdown_rather_than_adding_one()
    {
        // The clock stands still for the whole test, so the boost cannot run out and remove its
        // task while tasks are being counted.
        var now = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local);
        DeviceClock.Source = () => now;
        var state = _game.StageState.Boosts;
        state.IsIdleGainBoosted = true;
        state.IdleGainTime = DeviceClock.ToFileTime(now);
        _game.Host.RunFrame();
        // Taken while the boost is marked in the state but before any refresh has started its
        // countdown. Three refreshes must then add one task in total. A frame runs before both
        // counts so that they are taken at the same point of the task cycle.
        var before = _game.Host.Tasks.Count;

        _game.Boosters.Refresh();
        _game.Boosters.Refresh();
        _game.Boosters.Refresh();
        _game.Host.RunFrame();

        Assert.Equal(before + 1, _game.Host.Tasks.Count);
        Assert.True(_game.Boosters.IdleBoostItem!.IsGreyed);
    }

    [Fact]
    public void With_nothing_waiting_the_collect_button_opens_nothing()
    {
        _game.Click(_game.Wallet.CollectButton!);

        Assert.False(_game.CollectPopup.IsShown);
    }

    /// <summary>
    /// The waiting sum is 100. A plain collect pays 1 x 100, and a finished video pays 3 x 100 =
    /// 300. Both paths must empty the waiting balance and close the popup.
    /// </summary>
    [Theory]
    [InlineData(1, 100.0)]
    [InlineData(3, 300.0)]
    public void Collecting_plainly_adds_the_waiting_money_and_after_a_video_three_times_it(int multiplier, double added)
    {
        AdsManager.IsRVAvailable = true;
        _game.State.CurrencyToClaim = 100;
        EconomyManager.instance!.Initialize();
        var owned = _game.State.CurrencyOwned;

        _game.Click(_game.Wallet.CollectButton!);
        Assert.True(_game.CollectPopup.IsShown);
        Assert.Equal("100", _game.CollectPopup.CollectAmount!.Text);
        if (multiplier == 1)
        {
            _game.Click(_game.CollectPopup.CollectBtn!);
        }
        else
        {
            _game.Click(_game.CollectPopup.RvBtn!);
            Assert.Equal(("Collect", "Collect popup"), (_game.Ads.LastRVPlacement, AnalyticsManager.LastRVTrigger));
            // The recording network never finishes a video by itself, so the test plays that part,
            // using the placement the popup asked for. The frame afterwards lets the reward reach
            // the wallet.
            Ads.OnRewardedVideoCompleted("Collect", new Reward("Boost", "1"));
            _game.Host.RunFrame();
        }

        Assert.Equal(owned + added, _game.State.CurrencyOwned);
        Assert.Equal(0f, _game.State.CurrencyToClaim);
        Assert.False(_game.CollectPopup.IsShown);
        // The particle rate follows the sum actually paid: 300 gives 11 and 100 gives 9, so
        // passing the untripled amount would be noticed.
        Assert.Equal(multiplier == 3 ? 11f : 9f, _game.Wallet.CollectedParticles!.RateOverTime);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(12, 1)]
    public void A_plain_collect_shows_an_interstitial_only_from_level_3(int level, int interstitials)
    {
        _game.Ads.InterstitialReady = true;
        // Waits out the ads manager's rest time with a second to spare. Together with the ready
        // interstitial this leaves the player's level as the only thing that differs between the
        // rows.
        _game.Host.RunSeconds(Ads._rvRestTimeUntilInterstitial + 1f);
        _game.State.Level = level;
        _game.State.CurrencyToClaim = 10;

        _game.Click(_game.Wallet.CollectButton!);
        _game.Click(_game.CollectPopup.CollectBtn!);

        Assert.Equal(interstitials, _game.Ads.InterstitialCount);
        // When no interstitial is due the placement must still be null, so a request that was made
        // but not counted would also fail.
        Assert.Equal(interstitials == 1 ? "Collect" : null, _game.Ads.LastInterstitialPlacement);
    }

    [Fact]
    public void Without_a_video_the_popup_stays_open_and_says_so_and_a_failed_video_changes_nothing()
    {
        _game.State.CurrencyToClaim = 50;
        _game.Click(_game.Wallet.CollectButton!);

        _game.Click(_game.CollectPopup.RvBtn!);
        Assert.Equal("no videos available", MessagePrompter.instance!.ShownMessage);
        // No video was started, so the failure is reported to the popup by hand. It must neither
        // close the popup nor touch the 50 that are waiting.
        _game.CollectPopup.OnRVCompleted(false);

        Assert.True(_game.CollectPopup.IsShown);
        Assert.Equal(50f, _game.State.CurrencyToClaim);
    }

    [Fact]
    public void The_popup_cover_keeps_taps_from_the_road()
    {
        var taps = 0;
        _game.Ui.BackPanelButton!.OnClick.AddListener(() => taps++);
        _game.State.CurrencyToClaim = 10;
        _game.Click(_game.Wallet.CollectButton!);

        // The click and the key are tried together because both lead to the same road button, and
        // the cover has to stop both.
        _game.Click(_game.RoadPoint);
        _game.Host.Input.QueueKeyPress(Key.Space);
        _game.Host.RunFrame();
        Assert.Equal(0, taps);

        // Closing the popup and repeating the same two inputs proves that they do work when
        // uncovered. Without this half, a broken road button would satisfy the zero above.
        _game.Click(_game.CollectPopup.CollectBtn!);
        _game.Click(_game.RoadPoint);
        _game.Host.Input.QueueKeyPress(Key.Space);
        _game.Host.RunFrame();
        Assert.Equal(2, taps);
    }

    public enum RowLook
    {
        Locked,
        Purchasable,
        Selection,
        Available,
    }

    /// <summary>
    /// The second row shows that the level comes first: a stage already acquired still reads as
    /// locked when the player is below its minimum level. At level 40 the acquired flag and the
    /// current index decide between the other three looks.
    /// </summary>
    public static TheoryData<RowLook, int, bool, int> Rows => new()
    {
        // look, player level, stage 1 acquired, current stage index
        { RowLook.Locked, 1, false, 0 },
        { RowLook.Locked, 1, true, 0 },
        { RowLook.Purchasable, 40, false, 0 },
        { RowLook.Available, 40, true, 0 },
        { RowLook.Selection, 40, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_stage_row_shows_its_state(RowLook look, int level, bool acquired, int current)
    {
        var definition = _game.Dal.GameDefinition.Stages[1];
        _game.State.Level = level;
        _game.State.Stages[1].IsAcquired = acquired;
        _game.State.StageIndex = current;

        _game.Stages.Refresh();

        var row = _game.Stages.StageRows[1];
        var car = _game.Find<Rumbo.World.CarProvider>().GetCar(definition.CarId)!;

        // The second stage has no product yet: for sale or bought, its row says what its first one costs.
        var firstProduct = StageSelectionRowUI.FirstProductText(StageSelectionUI.FirstProductCost(_game.Dal, 1));
        // A locked row's own label text is used as its expected value, so the test makes no claim
        // about it. The current stage needs no product price, and its label must be empty.
        var (button, name, locked) = look switch
        {
            RowLook.Locked => ("Level " + definition.MinLevel, row.LevelLabel!.Text, true),
            RowLook.Purchasable => (EconomyUtils.BigNumberToString((double)definition.UnlockCost) + " $", firstProduct, false),
            RowLook.Selection => ("CURRENT", "", false),
            _ => ("ENTER", firstProduct, false),
        };
        Assert.Equal(button, row.ButtonLabel!.Text);
        Assert.Equal(name, row.LevelLabel!.Text);
        Assert.Equal(locked, row.LockImage!.ActiveSelf);
        Assert.Same(car.Icon, row.CarIcon!.Sprite);
        // The current stage cannot be entered again, so its button loses its background image and
        // only the text remains.
        if (look == RowLook.Selection)
        {
            Assert.False(row.Button!.GetComponent<Image>()!.Enabled);
        }
    }

    [Fact]
    public void The_stage_list_drops_down_from_its_button_and_any_tap_on_the_road_folds_it_up()
    {
        var access = _game.Stages.AccessButton!;
        Assert.False(_game.Stages.IsShowing);
        var row = _game.Stages.StageRows[0];
        var hidden = row.Button!.ScreenRect;
        // A folded list may be hidden in either of two ways: the row lies above the window's top
        // edge, or something else takes the hit at its centre.
        Assert.True(hidden.Bottom <= 0f || _game.UiSystem.HitTest(row.Button.ScreenCenter) != row.Button);

        // Thirty frames give the list time to slide fully into place before the hit test looks for
        // the row at its new position.
        _game.Click(access, frames: 30);
        Assert.True(_game.Stages.IsShowing);
        Assert.Same(row.Button, _game.UiSystem.HitTest(row.Button.ScreenCenter));

        _game.Click(_game.RoadPoint, frames: 30);
        Assert.False(_game.Stages.IsShowing);
    }

    [Fact]
    public void Pressing_a_stage_row_hands_its_stage_to_the_stage_handler()
    {
        var pressed = new List<Definitions.StageDefinition>();
        // Assigned rather than added, so the game's own handler is replaced and the press does not
        // switch the stage during the test.
        _game.Stages.OnStageSwitchClicked = pressed.Add;
        _game.Click(_game.Stages.AccessButton!, frames: 30);

        _game.Click(_game.Stages.StageRows[2].Button!);

        // Single also rules out a press that is reported twice, and the same definition object has
        // to arrive, not one that merely looks equal.
        Assert.Same(_game.Dal.GameDefinition.Stages[2], Assert.Single(pressed));
    }

    /// <summary>
    /// One key press and one click must each raise the road button's event once, giving 2 on the
    /// shared counter.
    /// </summary>
    [Fact]
    public void The_space_bar_taps_like_a_click_on_the_road()
    {
        var taps = 0;
        _game.Ui.BackPanelButton!.OnClick.AddListener(() => taps++);

        _game.Host.Input.QueueKeyPress(Key.Space);
        _game.Host.RunFrame();
        _game.Click(_game.RoadPoint);

        Assert.Equal(2, taps);
    }
}
