/*
 * Pins the price, revenue and level formulas of EconomyData against worked figures, mostly on one
 * shared instance with three levels. Two further tests guard how the formulas handle large input:
 * one gives them extreme levels and indexes under a time limit, the other recomputes revenue and
 * upgrade prices step by step and demands exactly equal floats. A change to the order of the
 * floating-point operations can therefore fail here even when the formula is mathematically the
 * same.
 */
using Rumbo.Economy;

namespace Rumbo.Tests.Economy;

public class EconomyDataTests
{
    // The default asset: unit 30, growth 1.14, base prices 2250 / 3000 / 1500 / 1500.
    private static readonly EconomyData DEFAULTS = new(Levels(10, 20, 30));

    /// <summary>
    /// The rows show index 1 growing by 1.07 a level, 30 × 1.07⁴ ≈ 39.3238 at level 5, while index
    /// 4 grows by 1.14: 51840 × 1.14² = 67371.264 at level 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 30f)]
    [InlineData(2, 1, 32.1f)]
    [InlineData(5, 1, 39.3238f)]
    [InlineData(1, 2, 450f)]
    [InlineData(2, 2, 513f)]
    [InlineData(1, 3, 4320f)]
    [InlineData(1, 4, 51840f)]
    [InlineData(3, 4, 67371.264f)]
    public void Item_price_grows_by_index_and_level(int level, int index, float expected)
    {
        // The tolerance is relative, about 0.67 for the largest row and 0.0003 for the smallest.
        Assert.Equal(expected, DEFAULTS.GetItemPrice(level, index), expected * 1e-5f);
    }

    /// <summary>
    /// Index 1 starts at 7.5, shown as 8. Level 2 multiplies the unrounded 7.5 by about 1.481,
    /// giving 11.1 and so 12. From index 4 on, each index is worth six times the one before, and
    /// index 0 gets the same 3600 as index 4.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 8f)]
    [InlineData(2, 1, 12f)]
    [InlineData(3, 1, 15f)]
    [InlineData(10, 1, 40f)]
    [InlineData(50, 1, 342f)]
    [InlineData(1, 2, 135f)]
    [InlineData(1, 3, 675f)]
    [InlineData(1, 4, 3600f)]
    [InlineData(1, 5, 21600f)]
    [InlineData(1, 6, 129600f)]
    [InlineData(1, 0, 3600f)]
    public void Item_revenue_is_a_whole_number_from_the_factor_table_and_the_level_curve(int level, int index, float expected)
    {
        Assert.Equal(expected, DEFAULTS.GetItemRevenue(level, index));
    }

    [Fact]
    public void Revenue_doubles_at_every_multiple_of_fifty()
    {
        var economy = new EconomyData(Levels(1), firstUnitPrice: 4000);
        var before = economy.GetItemRevenue(49, 4);
        var at50 = economy.GetItemRevenue(50, 4);

        // Rounding up happens once at the end, so the doubling shows within one unit.
        Assert.InRange(at50, (2 * before) - 2, 2 * before);
        // After the doubling the ordinary small growth goes on, so level 51 still pays more than
        // level 50.
        Assert.True(economy.GetItemRevenue(51, 4) > at50);
    }

    /// <summary>
    /// From level 1 the price is base × 2^(level − 1), so Frequency at level 11 costs 1500 × 1024 =
    /// 1,536,000. Level 0 is free for the auto driver but costs the base price for the others, and
    /// a value outside the enum costs 0.
    /// </summary>
    [Theory]
    [InlineData(Upgrades.AutoDriver, 0, 0f)]
    [InlineData(Upgrades.AutoDriver, 1, 2250f)]
    [InlineData(Upgrades.AutoDriver, 2, 4500f)]
    [InlineData(Upgrades.CarSpeed, 0, 3000f)]
    [InlineData(Upgrades.CarSpeed, 1, 3000f)]
    [InlineData(Upgrades.CarSpeed, 3, 12000f)]
    [InlineData(Upgrades.WheelSize, 0, 1500f)]
    [InlineData(Upgrades.WheelSize, 4, 12000f)]
    [InlineData(Upgrades.Frequency, 1, 1500f)]
    [InlineData(Upgrades.Frequency, 11, 1536000f)]
    [InlineData((Upgrades)7, 3, 0f)]
    public void Upgrade_price_doubles_per_level_from_its_base(Upgrades upgrade, int level, float expected)
    {
        Assert.Equal(expected, DEFAULTS.GetUpgradePrice(upgrade, level));
    }

    /// <summary>
    /// Levels count from 1, so level 3 is the last of the three entries and level 4 already falls
    /// back to it.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(3, 30)]
    [InlineData(4, 30)]
    [InlineData(1000, 30)]
    public void Levels_past_the_list_reuse_its_last_requirement(int level, int expected)
    {
        Assert.Equal(expected, DEFAULTS.GetLevelXPRequired(level));
        var data = DEFAULTS.GetLevelData(level);
        Assert.Equal(expected, data.Requirement);
        // Names stay empty until NameLevels has run, which nothing does for the shared instance.
        Assert.Equal("", data.Name);
    }

    [Fact]
    public void Name_levels_names_each_entry_after_its_position()
    {
        var economy = new EconomyData(Levels(5, 6));
        economy.NameLevels();

        Assert.Equal(new[] { "Level 1", "Level 2" }, economy.PlayerLevels.Select(l => l.Name));
    }

    [Theory]
    [InlineData(int.MaxValue, 1)]
    [InlineData(int.MaxValue, 6)]
    [InlineData(1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(1_000_000, 3)]
    public async Task Formulas_end_at_once_for_any_level_or_index(int level, int index)
    {
        // Runs on another thread so that the wait below can give up after five seconds; a formula
        // walking two billion steps would otherwise hold up the test run.
        var done = Task.Run(() =>
        {
            var revenue = DEFAULTS.GetItemRevenue(level, index);
            var price = DEFAULTS.GetUpgradePrice(Upgrades.CarSpeed, level);
            var distance = Rumbo.Model.DALExtensions.GetSpawnDistance(new Rumbo.Definitions.FrequencyUpgrade { MaxLevel = int.MaxValue }, level);
            return (revenue, price, distance);
        });

        var (revenue, price, distance) = await done.WaitAsync(TimeSpan.FromSeconds(5));
        // Every row overflows a float, by its level or by its index, and must give infinity rather
        // than NaN or an exception.
        Assert.Equal(float.PositiveInfinity, revenue);
        // Level 1 is exempt here and in the next check, because its upgrade price is just the base
        // price.
        Assert.True(price == float.PositiveInfinity || level == 1);
        Assert.True(distance == 0f || level == 1);
    }

    [Fact]
    public void Revenue_and_doubling_keep_the_full_walks_results_for_every_level_up_to_ten_thousand()
    {
        // The walks written out in full, as they were before they learnt to stop early.
        for (var index = 1; index <= 8; index++)
        {
            // Takes every level below 300, then each 97th, which still runs well past the point
            // where the revenue reaches infinity.
            for (var level = 1; level <= 10_000; level += level < 300 ? 1 : 97)
            {
                float revenue = index switch { 1 => 7.5f, 2 => 135f, 3 => 675f, _ => 3600f };
                for (var step = 5; step <= index; step++)
                {
                    revenue *= 6f;
                }

                for (var b = 2; b <= level; b++)
                {
                    revenue *= b % 50 == 0 ? 2f : 1f + (0.9581f * MathF.Pow(b, -0.9953f));
                }

                // Compared without tolerance, and rounded up only once, after the last factor.
                // Once both sides have overflowed, infinity equals infinity.
                Assert.Equal(MathF.Ceiling(revenue), DEFAULTS.GetItemRevenue(level, index));
            }
        }

        for (var level = 0; level <= 300; level++)
        {
            var price = 3000f;
            // Starts at 2, so levels 0 and 1 both keep the base price; well before level 300 the
            // doubling ends in infinity.
            for (var step = 2; step <= level; step++)
            {
                price += price;
            }

            Assert.Equal(price, DEFAULTS.GetUpgradePrice(Upgrades.CarSpeed, level));
        }
    }

    internal static List<PlayerLevel> Levels(params int[] requirements) =>
        requirements.Select(r => new PlayerLevel { Requirement = r }).ToList();
}
