using Rumbo.Definitions;
using Rumbo.Economy;

namespace Rumbo.Model;

/// <summary>
/// The formulas that turn upgrade levels into prices and effects. All arithmetic is single precision; the
/// prices come from the running wallet's economy.
/// </summary>
internal static class DALExtensions
{
    private static EconomyData Economy => EconomyManager.instance!.Data;

    public static StageDefinition GetCurrentStageDefinition(this DAL dal) => dal.GameDefinition.Stages[dal.GameState.StageIndex];

    public static float GetCost(int level, int index) => Economy.GetItemPrice(level, index);

    public static int GetXP(int level) => Economy.GetLevelXPRequired(level);

    public static float GetEarn(int level, int index) => Economy.GetItemRevenue(level, index);

    /// <summary>The share of the top speed driven without taps: 0 before the first level, then 0.3 + 0.01 per level.</summary>
    public static float GetAutoDrivePercentage(AutoDriveUpgrade upgrade, int level) => level == 0 ? 0f : 0.3f + (0.01f * level);

    /// <summary>The first level is free; later ones double from the base price.</summary>
    public static float GetAutoDrivePrice(int level) => Economy.GetUpgradePrice(Upgrades.AutoDriver, level);

    public static float GetSpeedUpgradePrice(int level) => Economy.GetUpgradePrice(Upgrades.CarSpeed, level);

    public static float GetSpeedUpgradeTaps(SpeedUpgrade upgrade, int level) =>
        LerpOverLevels(upgrade.MinTapsPerSecond, upgrade.MaxTapsPerSecond, level, upgrade.MaxLevel);

    /// <summary>The price of a strength (wheel size) level.</summary>
    public static float GetPrice(StrengthUpgrade upgrade, int level) => Economy.GetUpgradePrice(Upgrades.WheelSize, level);

    public static float GetSize(StrengthUpgrade upgrade, int level) =>
        LerpOverLevels(upgrade.MinSizeMultiplier, upgrade.MaxSizeMultiplier, level, upgrade.MaxLevel);

    public static float GetStrength(StrengthUpgrade upgrade, int level) =>
        LerpOverLevels(upgrade.MinStrengthPercentage, upgrade.MaxStrengthPercentage, level, upgrade.MaxLevel);

    public static float GetCrushResistance(StrengthUpgrade upgrade, int level) =>
        LerpOverLevels(upgrade.MinCrushResistancePercentage, upgrade.MaxCrushResistancePercentage, level, upgrade.MaxLevel);

    /// <summary>The price of a frequency level.</summary>
    public static float GetPrice(int level) => Economy.GetUpgradePrice(Upgrades.Frequency, level);

    /// <summary>The upper bound of the random gap between crushables: each level shrinks it by 3 % more than the last.</summary>
    public static float GetSpawnDistance(FrequencyUpgrade upgrade, int level)
    {
        if (level <= 1)
        {
            return 1f;
        }

        // A 64-bit counter cannot wrap, and the product is infinite within a few dozen levels, where the walk
        // stops: the distance is 0 from there on.
        var product = 1f;
        for (long i = 1; i < level && float.IsFinite(product); i++)
        {
            product *= 1f + (0.03f * i);
        }

        return 1f / product;
    }

    // Not clamped: a level past the maximum goes on past the maximum value.
    private static float LerpOverLevels(float min, float max, int level, int maxLevel) =>
        min + ((float)level / maxLevel * (max - min));
}
