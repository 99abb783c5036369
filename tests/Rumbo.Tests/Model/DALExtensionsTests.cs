/*
 * Pins the numbers behind upgrades: auto-drive share, prices, spawn distance, and the values
 * interpolated from the upgrade tables. The methods are static, and each test keeps a ModelScene
 * alive while it calls them. The tables come from the shared test definitions, so a changed
 * maximum or limit there changes the results expected here.
 */
using Rumbo.Definitions;
using Rumbo.Model;

namespace Rumbo.Tests.Model;

public sealed class DALExtensionsTests
{
    private static readonly UpgradesDefinition TABLES = Definitions.Upgrades();

    /// <summary>
    /// From level 1 the rows follow 0.3 + 0.01 × level, which reaches 1 at the table's maximum of
    /// 70. Level 0 is a case of its own and gives no share at all.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.31f)]
    [InlineData(20, 0.5f)]
    [InlineData(70, 1f)]
    public void Auto_drive_share_is_fixed_by_the_level(int level, float expected)
    {
        using var scene = new ModelScene();
        Assert.Equal(expected, DALExtensions.GetAutoDrivePercentage(TABLES.AutoUpgrade, level), 5);
    }

    /// <summary>
    /// Prices double with each level from 1 on: speed at level 5 is 3000 × 16 = 48000. At level 0
    /// auto-drive is free, while the other three cost the same as at level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 3000f, 1500f, 1500f)]
    [InlineData(1, 2250f, 3000f, 1500f, 1500f)]
    [InlineData(2, 4500f, 6000f, 3000f, 3000f)]
    [InlineData(5, 36000f, 48000f, 24000f, 24000f)]
    public void Upgrade_prices_come_from_the_running_wallet(int level, float auto, float speed, float strength, float frequency)
    {
        using var scene = new ModelScene();
        Assert.Equal(auto, DALExtensions.GetAutoDrivePrice(level));
        Assert.Equal(speed, DALExtensions.GetSpeedUpgradePrice(level));
        Assert.Equal(strength, DALExtensions.GetPrice(TABLES.StrengthUpgrade, level));
        Assert.Equal(frequency, DALExtensions.GetPrice(level));
    }

    /// <summary>
    /// Levels 0 and 1 keep the full distance. Each later level n divides by 1 + 0.03 × (n - 1):
    /// level 2 gives 1 / 1.03 = 0.970874, and level 3 divides that by 1.06.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 0.970874f)]
    [InlineData(3, 0.915919f)]
    [InlineData(10, 0.290149f)]
    public void Spawn_distance_shrinks_by_a_growing_factor_per_level(int level, float expected)
    {
        using var scene = new ModelScene();
        Assert.Equal(expected, DALExtensions.GetSpawnDistance(TABLES.FrequencyUpgrade, level), 4);
    }

    /// <summary>
    /// Halfway through the tables, level 25 gives a size of 1 + 0.5 × (2 - 1) = 1.5. At level 100
    /// strength is at twice its maximum level and goes on in a straight line: 0.1 + 2 × 0.9 = 1.9.
    /// </summary>
    [Theory]
    [InlineData(0, 2f, 1f, 0.1f)]
    [InlineData(50, 10f, 2f, 1f)]
    [InlineData(25, 6f, 1.5f, 0.55f)]
    [InlineData(100, 18f, 3f, 1.9f)]
    public void Table_values_are_interpolated_over_the_levels_without_clamping(int level, float taps, float size, float strength)
    {
        using var scene = new ModelScene();
        // Speed's MaxLevel is 100 and strength's 50, so the same level sits at different points of each table.
        Assert.Equal(taps, DALExtensions.GetSpeedUpgradeTaps(TABLES.SpeedUpgrade, level * 2), 4);
        Assert.Equal(size, DALExtensions.GetSize(TABLES.StrengthUpgrade, level), 4);
        Assert.Equal(strength, DALExtensions.GetStrength(TABLES.StrengthUpgrade, level), 4);
    }

    [Fact]
    public void Costs_earnings_and_experience_wrap_the_economy()
    {
        using var scene = new ModelScene();
        Assert.Equal(scene.EconomyData.GetItemPrice(3, 2), DALExtensions.GetCost(3, 2));
        Assert.Equal(scene.EconomyData.GetItemRevenue(3, 2), DALExtensions.GetEarn(3, 2));
        Assert.Equal(20, DALExtensions.GetXP(2));
        scene.State.StageIndex = 1;
        // Must be the definition's own object, not an equal copy.
        Assert.Same(scene.Definition.Stages[1], scene.Dal.GetCurrentStageDefinition());
    }
}
