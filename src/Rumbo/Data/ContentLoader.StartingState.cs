/*
 * Reads the state a new player starts from and checks it against content loaded earlier: the game
 * definition, the references and the highest product level. ReadStartingState reads the top-level
 * fields and pairs each listed stage with the definition at the same index. ReadStageState then
 * checks that stage's products and upgrade levels against its definition, with HasProduct and
 * ReadUpgradeLevel. The definition must therefore be complete before this runs.
 */
using Rumbo.Definitions;
using Rumbo.Model;

namespace Rumbo.Data;

internal static partial class ContentLoader
{
    /// <summary>
    /// Reads the template of a new player's state. Stages and products it leaves out are added by the boot's
    /// new-state builder, so it needs to list only what a new player starts with.
    /// </summary>
    private static GameStateSciptable ReadStartingState(JsonSection root, GameDefinition definition, References references, int maxProductLevel)
    {
        var item = root.ReadObject("State");
        var state = new GameState();
        var enterType = item.ReadInt("EnteranceType");
        // The check follows the enum but the message spells out its values, so a new GameEnterType
        // member would be accepted while the text still lists three.
        Require(item, "EnteranceType", Enum.IsDefined((GameEnterType)enterType), "must be 0 (FirstTime), 1 (Revisit) or 2 (Restart), found " + Number(enterType));
        state.EnteranceType = (GameEnterType)enterType;
        state.Level = item.ReadInt("Level");
        Require(item, "Level", state.Level >= 1, "must be at least 1, found " + Number(state.Level));
        var currentStage = item.ReadObject("CurrentStage");
        // Gets its own id dictionary because this stage may repeat products of the game
        // definition, which would count as duplicates in a shared one. Repeats inside this stage
        // are still caught.
        state.CurrentStage = ReadStage(currentStage, references, new Dictionary<string, string>(StringComparer.Ordinal), allowNoAssets: true);
        currentStage.Close();
        state.Experience = item.ReadLong("Experience");
        Require(item, "Experience", state.Experience >= 0, "must not be negative, found " + Number(state.Experience));
        state.StageIndex = item.ReadInt("StageIndex");
        // The upper bound is the number of defined stages: with 5 stages, 4 passes and 5 is
        // refused. Whether that stage is also listed in this state is checked after the list is
        // read.
        Require(item, "StageIndex", state.StageIndex >= 0 && state.StageIndex < definition.Stages.Count,
            $"must name one of the {definition.Stages.Count} stages of {GAME_FILE} (0 to {definition.Stages.Count - 1}), found {state.StageIndex}");

        var stages = item.ReadObjectArray("Stages");
        // Must come before the loop, which indexes definition.Stages with the same i and would run
        // past its end if more stages were listed than defined.
        Require(item, "Stages", stages.Count <= definition.Stages.Count,
            $"lists {stages.Count} stages, but {GAME_FILE} defines only {definition.Stages.Count}");
        // Stages carry no id here and are matched by position. With 2 listed out of 5 defined,
        // they are checked against definitions 0 and 1, so reordering stages in the game data
        // changes what these entries mean.
        for (var i = 0; i < stages.Count; i++)
        {
            state.Stages.Add(ReadStageState(stages[i], definition.Stages[i], maxProductLevel));
            stages[i].Close();
        }

        // The count is tested first, so the indexer is not reached for an unlisted stage. With 5
        // stages defined and 2 listed, StageIndex 2 passes the earlier check but fails here, since
        // 2 < 2 is false.
        Require(item, "Stages", state.StageIndex < state.Stages.Count && state.Stages[state.StageIndex].IsAcquired,
            $"the starting stage {state.StageIndex} must be listed and acquired");
        state.CurrencyOwned = item.ReadDouble("CurrencyOwned");
        // NaN fails this comparison too, so it cannot get into the balance.
        Require(item, "CurrencyOwned", state.CurrencyOwned >= 0, "must not be negative, found " + Number(state.CurrencyOwned));
        state.CurrencyToClaim = item.ReadFloat("CurrencyToClaim");
        Require(item, "CurrencyToClaim", state.CurrencyToClaim >= 0, "must not be negative, found " + Number(state.CurrencyToClaim));
        state.LogoutTime = item.ReadLong("LogoutTime");
        Require(item, "LogoutTime", state.LogoutTime >= 0, "must not be negative, found " + Number(state.LogoutTime));
        state.DidTutorial = item.ReadBool("DidTutorial");
        item.Close();
        root.Close();
        return new GameStateSciptable { State = state };
    }

    /// <summary>
    /// Leaves the item open; the caller closes it.
    /// </summary>
    private static StageState ReadStageState(JsonSection item, StageDefinition stage, int maxProductLevel)
    {
        var state = new StageState { IsAcquired = item.ReadBool("IsAcquired") };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var product in item.ReadObjectArray("Products"))
        {
            var productState = new ProductState
            {
                IsAcquired = product.ReadBool("IsAcquired"),
                ProductId = product.ReadString("ProductId"),
                ProductLevel = product.ReadInt("ProductLevel"),
            };
            // The id must belong to this very stage; a product of another stage is refused.
            Require(product, "ProductId", HasProduct(stage, productState.ProductId),
                $"names the product {JsonSection.Quote(productState.ProductId)}, which this stage of {GAME_FILE} does not define");
            // Add both records the id and returns false if it was there already, so this check
            // must run once for each product.
            Require(product, "ProductId", seen.Add(productState.ProductId), $"duplicate product {JsonSection.Quote(productState.ProductId)}");
            // Applies to products not yet acquired as well: their level starts at 1, not 0.
            Require(product, "ProductLevel", productState.ProductLevel >= 1 && productState.ProductLevel <= maxProductLevel,
                $"must be from 1 to the MaxUpgradeLevel {maxProductLevel} of {SCENE_FILE}, found {Number(productState.ProductLevel)}");
            product.Close();
            state.Products.Add(productState);
        }

        var upgrades = item.ReadObject("CarUpgrades");
        // The null-forgiving mark relies on ReadGame, which reads its stages with allowNoAssets
        // false, so a stage without an upgrades asset stops the load earlier. Each level is capped
        // by the MaxLevel of this stage's own asset.
        state.CarUpgrades = new CarUpgradesState
        {
            AutoDriveLevel = ReadUpgradeLevel(upgrades, "AutoDriveLevel", stage.Upgrades!.AutoUpgrade.MaxLevel),
            SpeedLevel = ReadUpgradeLevel(upgrades, "SpeedLevel", stage.Upgrades.SpeedUpgrade.MaxLevel),
            StrengthLevel = ReadUpgradeLevel(upgrades, "StrengthLevel", stage.Upgrades.StrengthUpgrade.MaxLevel),
            FrequencyLevel = ReadUpgradeLevel(upgrades, "FrequencyLevel", stage.Upgrades.FrequencyUpgrade.MaxLevel),
        };
        upgrades.Close();

        var boosts = item.ReadObject("Boosts");
        state.Boosts = new BoostsState
        {
            IsSpeedBoosted = boosts.ReadBool("IsSpeedBoosted"),
            SpeedBoostTime = boosts.ReadLong("SpeedBoostTime"),
            IsCashBoosted = boosts.ReadBool("IsCashBoosted"),
            CashBoostTime = boosts.ReadLong("CashBoostTime"),
            IsLevelBoosted = boosts.ReadBool("IsLevelBoosted"),
            LevelBoostTime = boosts.ReadLong("LevelBoostTime"),
            IsIdleGainBoosted = boosts.ReadBool("IsIdleGainBoosted"),
            IdleGainTime = boosts.ReadLong("IdleGainTime"),
        };
        boosts.Close();
        return state;
    }

    /// <summary>
    /// Unlike a product's level, an upgrade's level may be 0. Both ends count: with a maxLevel of
    /// 10, 0 and 10 pass and 11 is refused.
    /// </summary>
    private static int ReadUpgradeLevel(JsonSection section, string name, int maxLevel)
    {
        var level = section.ReadInt(name);
        Require(section, name, level >= 0 && level <= maxLevel, $"must be from 0 to the upgrade's MaxLevel {maxLevel}, found {level}");
        return level;
    }

    /// <summary>
    /// Compares case-sensitively, as the duplicate checks do, so an id differing only in case is
    /// unknown. An empty id finds no match, since ReadProduct refuses empty ids.
    /// </summary>
    private static bool HasProduct(StageDefinition stage, string productId)
    {
        foreach (var product in stage.Products)
        {
            if (string.Equals(product.Id, productId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
