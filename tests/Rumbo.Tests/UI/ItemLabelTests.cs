/*
 * Checks what the boost item, the upgrade item, the car display and the wallet's particle rate
 * produce, without booting the game. Pure formatters are called directly. Widgets are assembled on
 * a bare canvas inside the callback given to Build, with only the fields a test needs wired by
 * hand. Booster and Upgrade do that assembly for the tests that share it, while the car display
 * tests build their own. A test then drives the item through its public setters and reads back
 * labels, colours and node states.
 */
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Interface;
using Rumbo.Interface.Kit;
using Rumbo.Panels;

namespace Rumbo.Tests.UI;

/// <summary>What the upgrade and boost items and the car display write, on their own.</summary>
public sealed class ItemLabelTests : UiScope
{
    /// <summary>
    /// Values sit on both sides of each unit change: 59 stays in seconds and 60 becomes a minute.
    /// Units are cut, not rounded, so 3599 seconds is 59 MIN although it is one second short of an
    /// hour. The hour text keeps its plural for a single hour.
    /// </summary>
    [Theory]
    [InlineData(45, "45 SEC")]
    [InlineData(59, "59 SEC")]
    [InlineData(60, "1 MIN")]
    [InlineData(3599, "59 MIN")]
    [InlineData(3600, "1 HOURS")]
    [InlineData(7200, "2 HOURS")]
    [InlineData(14400, "4 HOURS")]
    public void An_idle_boost_shows_its_length_in_its_largest_whole_unit(int seconds, string text)
    {
        Assert.Equal(text, BoosterItemUI.InactiveText(seconds));
    }

    /// <summary>
    /// Leading fields appear only when needed: 59 has one field, 65 has two, 3600 has three. Hours
    /// are the largest field and may outgrow two digits, so 90061 = 25 x 3600 + 61 reads 25:01:01
    /// and no day is split off. A negative time, as from a late tick, reads like zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(5, "05")]
    [InlineData(59, "59")]
    [InlineData(65, "01:05")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3725, "01:02:05")]
    [InlineData(90061, "25:01:01")]
    [InlineData(360000, "100:00:00")]
    [InlineData(-3, "00")]
    public void A_running_boost_shows_the_time_left_in_two_digit_fields(int seconds, string text)
    {
        Assert.Equal(text, BoosterItemUI.ActiveText(seconds));
    }

    /// <summary>
    /// The item is assigned inside the callback, so Build has to run it before returning; otherwise
    /// the null placeholder would reach the caller. ActiveColor differs from the white icon so that
    /// a tint can be told from none.
    /// </summary>
    private BoosterItemUI Booster()
    {
        BoosterItemUI item = null!;
        Build(canvas =>
        {
            item = UiKit.Fill(canvas, "Boost").AddComponent<BoosterItemUI>();
            item.BoostIcon = UiKit.Panel(UiKit.Fill(item.Node, "Icon"), Color.White);
            item.DurationLabel = UiKit.Text(UiKit.Fill(item.Node, "Duration"), "", 20f, Color.Black);
            item.ActiveColor = new Color(255, 200, 0);
        });
        return item;
    }

    [Fact]
    public void A_running_countdown_shows_each_new_second_without_allocating()
    {
        var item = Booster();
        // The first text is written before the measurement starts, which keeps one-time costs of
        // that first call out of the count.
        item.SetActiveTime(14400);

        // The counter covers the current thread only, so allocations by tests running in parallel
        // on other threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Runs 300 values, from 14399 down to 14100. The last is 3 x 3600 + 55 x 60, hence
        // 03:55:00 below, which proves that the label really changed while nothing was allocated.
        for (var left = 14399; left > 14399 - 300; left--)
        {
            item.SetActiveTime(left);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("03:55:00", item.DurationLabel!.Text);
    }

    [Fact]
    public void A_boost_item_tints_its_icon_while_the_boost_runs_and_whitens_it_when_idle()
    {
        var item = Booster();

        item.SetActiveTime(65);
        Assert.Equal(("01:05", new Color(255, 200, 0)), (item.DurationLabel!.Text, item.BoostIcon!.Color));

        // Going idle must undo both effects of the running state, so the text and the colour are
        // compared together.
        item.SetInactiveTime(120);
        Assert.Equal(("2 MIN", Color.White), (item.DurationLabel.Text, item.BoostIcon.Color));
    }

    /// <summary>
    /// Returns the locked image beside the item because the tests read its active flag as the sign
    /// of a greyed item.
    /// </summary>
    private (UpgradeItemUI Item, Node Locked) Upgrade()
    {
        UpgradeItemUI item = null!;
        Build(canvas =>
        {
            item = UiKit.Fill(canvas, "Upgrade").AddComponent<UpgradeItemUI>();
            item.LevelLabel = UiKit.Text(UiKit.Fill(item.Node, "Level"), "", 20f, Color.Black);
            item.PriceLabel = UiKit.Text(UiKit.Fill(item.Node, "Price"), "", 20f, Color.Black);
            item.LockedImage = UiKit.Fill(item.Node, "Locked");
            // Starts inactive, so a test that later finds it active knows the item switched it on.
            item.LockedImage.SetActive(false);
            item.PressButton = UiKit.Fill(item.Node, "Press").AddComponent<Button>();
        });
        return (item, item.LockedImage!);
    }

    [Theory]
    [InlineData(0, "UNLOCK")]
    [InlineData(1, "LVL 1")]
    [InlineData(37, "LVL 37")]
    public void An_upgrade_level_reads_unlock_before_the_first_level(int level, string text)
    {
        var (item, _) = Upgrade();

        item.SetLevel(level);

        Assert.Equal(text, item.LevelLabel!.Text);
    }

    /// <summary>
    /// The state is first made distinctive: a price of 2250 against a wallet of 100 turns the
    /// locked image on. A price of zero then changes the label alone, and Price still holds 2250
    /// rather than 0.
    /// </summary>
    [Fact]
    public void A_free_step_says_free_and_leaves_the_price_and_the_locked_image_as_they_were()
    {
        var (item, locked) = Upgrade();
        item.SetPrice(2250);
        item.OnCurrencyChanged(100);
        Assert.True(locked.ActiveSelf);

        item.SetPrice(0);

        Assert.Equal(("FREE", 2250.0, true), (item.PriceLabel!.Text, item.Price, locked.ActiveSelf));
    }

    /// <summary>
    /// The middle row is the boundary: a wallet equal to the price is enough, and one unit less
    /// greys the item. The expected text comes from the same formatter, so this test fixes which
    /// number is shown, not how large numbers are written.
    /// </summary>
    [Theory]
    [InlineData(2250, 2249, true)]
    [InlineData(2250, 2250, false)]
    [InlineData(1_500_000, 2_000_000, false)]
    public void An_upgrade_price_greys_the_item_while_the_wallet_is_short(double price, double wallet, bool grey)
    {
        var (item, locked) = Upgrade();

        item.SetPrice(price);
        item.OnCurrencyChanged(wallet);

        Assert.Equal(EconomyUtils.BigNumberToString(price), item.PriceLabel!.Text);
        Assert.Equal(grey, locked.ActiveSelf);
    }

    /// <summary>
    /// The finished state turns the locked image on by itself, with no wallet involved. The next
    /// currency change turns it off even at 0, far below the earlier price of 5000, so a finished
    /// item no longer compares the wallet with its price.
    /// </summary>
    [Fact]
    public void A_maxed_upgrade_shows_max_lvl_and_loses_its_grey_at_the_next_change_of_money()
    {
        var (item, locked) = Upgrade();
        item.SetPrice(5000);

        item.SetFinishedState();
        Assert.Equal(("MAX LVL", true), (item.PriceLabel!.Text, locked.ActiveSelf));

        item.OnCurrencyChanged(0);
        Assert.False(locked.ActiveSelf);
    }

    [Fact]
    public void Assigning_a_press_replaces_every_earlier_listener()
    {
        var (item, _) = Upgrade();
        var presses = new List<string>();
        // Added straight to the button, bypassing AssignOnPress, to show that listeners from
        // elsewhere are dropped as well.
        item.PressButton!.OnClick.AddListener(() => presses.Add("authored"));

        item.AssignOnPress(() => presses.Add("first"));
        item.AssignOnPress(() => presses.Add("second"));
        item.PressButton.OnClick.Invoke();

        Assert.Equal(["second"], presses);
    }

    /// <summary>
    /// Both arguments are whole numbers, so the ratio has to be taken in floating point: 5 of 10
    /// must give 0.5, where integer division would give 0. Experience beyond the requirement is
    /// held at a full bar, so 15 of 10 gives 1.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 0.5f)]
    [InlineData(0, 10, 0f)]
    [InlineData(15, 10, 1f)]
    public void The_experience_bar_fills_with_the_share_of_the_requirement(long experience, long required, float fill)
    {
        CarInfoUI info = null!;
        Build(canvas =>
        {
            info = UiKit.Fill(canvas, "CarInfo").AddComponent<CarInfoUI>();
            info.LevelProgress = UiKit.Panel(UiKit.Fill(info.Node, "Bar"), Color.White);
        });

        info.SetExperienceRatio(experience, required);

        Assert.Equal(fill, info.LevelProgress!.FillAmount);
    }

    [Fact]
    public void The_level_reads_level_n_and_only_a_rise_during_play_sweeps_the_ring()
    {
        CarInfoUI info = null!;
        Build(canvas =>
        {
            info = UiKit.Fill(canvas, "CarInfo").AddComponent<CarInfoUI>();
            info.LevelLabel = UiKit.Text(UiKit.Fill(info.Node, "Level"), "", 20f, Color.White);
            var ring = UiKit.Panel(UiKit.Fill(info.Node, "Ring"), Color.White);
            ring.FillMethod = ImageFillMethod.Radial;
            // The ring starts disabled, so finding it enabled later is the evidence that a sweep
            // has begun.
            ring.Enabled = false;
            info.LevelUpFill = ring.Node.AddComponent<FillAnimation>();
        });
        var ring = info.LevelUpFill!.Image!;

        // The first level set is only displayed: there is no earlier level to rise from. The
        // second call, from 4 to 5, is the rise. A frame runs after each call so that an animation
        // started by it could show.
        info.SetGameLevel(4);
        Host.RunFrame();
        Assert.Equal(("Level 4", false), (info.LevelLabel!.Text, ring.Enabled));

        info.SetGameLevel(5);
        Host.RunFrame();
        Assert.Equal(("Level 5", true), (info.LevelLabel.Text, ring.Enabled));
    }

    [Fact]
    public void A_zero_requirement_is_logged_and_leaves_the_bar_alone()
    {
        CarInfoUI info = null!;
        Build(canvas =>
        {
            info = UiKit.Fill(canvas, "CarInfo").AddComponent<CarInfoUI>();
            info.LevelProgress = UiKit.Panel(UiKit.Fill(info.Node, "Bar"), Color.White);
        });
        // A value that is neither empty nor full, so that a reset to 0 or a clamp to 1 would be
        // noticed.
        info.LevelProgress!.FillAmount = 0.3f;

        info.SetExperienceRatio(5, 0);

        Assert.Equal(0.3f, info.LevelProgress.FillAmount);
        // The logged message is matched with its spelling as it stands, so changing the text in
        // the car display means changing it here.
        Assert.Contains("ExperienceRequired is 0, cannt divide", Errors);
    }

    /// <summary>
    /// The rate grows far more slowly than the sum: 300 gives 11, while a billion gives only 201.
    /// Even the smallest collection keeps a visible burst of 9.
    /// </summary>
    [Theory]
    [InlineData(300f, 11f)]
    [InlineData(1f, 9f)]
    [InlineData(1_000_000_000f, 201f)]
    public void Collecting_more_money_throws_more_particles(float collected, float rate)
    {
        Assert.Equal(rate, WalletInfoUI.CollectedParticleRate(collected));
    }
}
