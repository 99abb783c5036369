/*
 * Checks a loaded state from the outside in and stops at the first fault, which it answers as a
 * phrase for a message. FindFault settles the stage list and index, then the level, experience,
 * money and logout time, and only then pairs each saved stage with the definition at the same
 * index. FindStageFault goes through that stage's products, upgrade levels and boost times. The
 * order matters, since later checks index and dereference what earlier ones have proved present.
 * Nothing in the state is changed.
 */
using System.Globalization;
using Rumbo.Definitions;

namespace Rumbo.Model;

/// <summary>
/// Whether a loaded game state can be played with the game definition: a stage to stand on, money and levels
/// the formulas and panels can work with. A save may pass its checksum and still hold what no play could
/// have produced (edited by hand, written by another build); such a state is refused, not half-built.
/// </summary>
internal static class GameStateCheck
{
    // The latest moment a file time can name (DateTime.MaxValue), so that every stored time converts back.
    private static readonly long LATEST_FILE_TIME = DateTime.MaxValue.ToFileTimeUtc();

    /// <summary>The first fault of <paramref name="state"/>, in a few words, or null when it can be played.</summary>
    public static string? FindFault(GameState state, GameDefinition definition, int maxProductLevel)
    {
        if (state.Stages == null || state.Stages.Count == 0)
        {
            return "it has no stages";
        }

        // Fewer stages than the definition are accepted; more would run the loop below past the
        // end of definition.Stages.
        if (state.Stages.Count > definition.Stages.Count)
        {
            return $"it has {Count(state.Stages.Count)} stages, but the game has {Count(definition.Stages.Count)}";
        }

        // Bounded by the saved stages, which the check above keeps within the defined ones, so the
        // index fits both lists.
        if (state.StageIndex < 0 || state.StageIndex >= state.Stages.Count)
        {
            return $"its stage index {Count(state.StageIndex)} names none of its {Count(state.Stages.Count)} stages";
        }

        if (state.Level < 1)
        {
            return $"its level {Count(state.Level)} is below 1";
        }

        if (state.Experience < 0)
        {
            return "its experience is negative";
        }

        // NaN compares false with everything, so the sign test alone would let it through.
        if (!double.IsFinite(state.CurrencyOwned) || state.CurrencyOwned < 0)
        {
            return "its money owned is " + Amount(state.CurrencyOwned);
        }

        if (!float.IsFinite(state.CurrencyToClaim) || state.CurrencyToClaim < 0)
        {
            return "its money to collect is " + Amount(state.CurrencyToClaim);
        }

        if (!IsFileTime(state.LogoutTime))
        {
            return "its logout time is not a time";
        }

        for (var i = 0; i < state.Stages.Count; i++)
        {
            var fault = FindStageFault(state.Stages[i], definition.Stages[i], maxProductLevel);
            if (fault != null)
            {
                return $"stage {Count(i)}: {fault}";
            }
        }

        return null;
    }

    private static string? FindStageFault(StageState? stage, StageDefinition definition, int maxProductLevel)
    {
        // A null stage also ends here, because the conditional access then yields null.
        if (stage?.Products == null || stage.CarUpgrades == null || stage.Boosts == null)
        {
            return "a part of it is missing";
        }

        // Ordinal like Defines, so ids that differ only in case are different products.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var product in stage.Products)
        {
            if (product?.ProductId == null || !Defines(definition, product.ProductId))
            {
                return "it holds a product this stage does not define";
            }

            if (!seen.Add(product.ProductId))
            {
                return $"the product {Short(product.ProductId)} is listed twice";
            }

            if (product.ProductLevel < 1 || product.ProductLevel > maxProductLevel)
            {
                return $"the product {Short(product.ProductId)} has the level {Count(product.ProductLevel)}, outside 1 to {Count(maxProductLevel)}";
            }
        }

        // Without upgrade definitions each maximum is null, and only negative levels are refused.
        var upgrades = stage.CarUpgrades;
        var limits = definition.Upgrades;
        return UpgradeFault("auto-drive", upgrades.AutoDriveLevel, limits?.AutoUpgrade.MaxLevel)
            ?? UpgradeFault("speed", upgrades.SpeedLevel, limits?.SpeedUpgrade.MaxLevel)
            ?? UpgradeFault("strength", upgrades.StrengthLevel, limits?.StrengthUpgrade.MaxLevel)
            ?? UpgradeFault("frequency", upgrades.FrequencyLevel, limits?.FrequencyUpgrade.MaxLevel)
            ?? BoostFault(stage.Boosts);
    }

    /// <summary>
    /// Unlike a product level, 0 is valid here. With a maximum of 10, level 10 passes and 11 gives
    /// "outside 0 to 10".
    /// </summary>
    private static string? UpgradeFault(string name, int level, int? maxLevel) =>
        level < 0 || (maxLevel is { } max && level > max)
            ? $"its {name} level {Count(level)} is outside 0 to {(maxLevel is { } shown ? Count(shown) : "its maximum")}"
            : null;

    /// <summary>
    /// The times are checked even when their boost is not running.
    /// </summary>
    private static string? BoostFault(BoostsState boosts) =>
        IsFileTime(boosts.SpeedBoostTime) && IsFileTime(boosts.CashBoostTime) && IsFileTime(boosts.LevelBoostTime) && IsFileTime(boosts.IdleGainTime)
            ? null
            : "a boost's start time is not a time";

    /// <summary>
    /// Zero, the value of a time never set, passes; a negative value or one past the limit would
    /// make DateTime.FromFileTimeUtc throw.
    /// </summary>
    private static bool IsFileTime(long value) => value >= 0 && value <= LATEST_FILE_TIME;

    private static bool Defines(StageDefinition definition, string productId)
    {
        foreach (var product in definition.Products)
        {
            if (string.Equals(product.Id, productId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Keeps a damaged id from flooding the message: 100 characters become the first 80 plus three
    /// dots.
    /// </summary>
    private static string Short(string id) => id.Length <= 80 ? id : id[..80] + "...";

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Amount(double value) => value.ToString(CultureInfo.InvariantCulture);
}
