/*
 * Checks that GameStateCheck.FindFault returns null for a playable state and otherwise a text
 * naming the fault. Playable builds a valid state for the game made by TwoStages, and each entry
 * of Faults spoils a new copy of it in one place.
 */
using Rumbo.Definitions;
using Rumbo.Model;

namespace Rumbo.Tests.Model;

[Collection(nameof(GameStateCheckTests))]
public sealed class GameStateCheckTests
{
    /// <summary>
    /// Passed to FindFault as the highest product level; the expected text "outside 1 to 150"
    /// depends on it.
    /// </summary>
    private const int MAX_PRODUCT_LEVEL = 150;

    // A game of two stages, each with two products and upgrades that stop at level 10.
    private static GameDefinition TwoStages()
    {
        var definition = new GameDefinition();
        // The product ids differ between the stages, so "a" exists in the game but is foreign to
        // stage 1, which one of the faults relies on.
        foreach (var ids in new[] { new[] { "a", "b" }, new[] { "c", "d" } })
        {
            var stage = new StageDefinition
            {
                Upgrades = new UpgradesDefinition
                {
                    AutoUpgrade = new AutoDriveUpgrade { MaxLevel = 10 },
                    SpeedUpgrade = new SpeedUpgrade { MaxLevel = 10 },
                    StrengthUpgrade = new StrengthUpgrade { MaxLevel = 10 },
                    FrequencyUpgrade = new FrequencyUpgrade { MaxLevel = 10 },
                },
            };
            foreach (var id in ids)
            {
                stage.Products.Add(new ProductDefinition { Id = id });
            }

            definition.Stages.Add(stage);
        }

        return definition;
    }

    /// <summary>
    /// Several values sit right on their limits: product level 150 and 1, speed level 10, and the
    /// last stage index, 1. The valid case thus proves the limits are inclusive, and one step more
    /// (151, 11 or 2) is a fault.
    /// </summary>
    private static GameState Playable()
    {
        var state = new GameState { Level = 3, StageIndex = 1, CurrencyOwned = 100, CurrencyToClaim = 5 };
        state.Stages.Add(new StageState { IsAcquired = true, Products = [new ProductState { ProductId = "a", ProductLevel = 150, IsAcquired = true }] });
        state.Stages.Add(new StageState { IsAcquired = true, Products = [new ProductState { ProductId = "c", ProductLevel = 1 }] });
        state.Stages[0].CarUpgrades.SpeedLevel = 10;
        return state;
    }

    [Fact]
    public void A_state_play_could_produce_passes()
    {
        Assert.Null(GameStateCheck.FindFault(Playable(), TwoStages(), MAX_PRODUCT_LEVEL));
    }

    /// <summary>
    /// Pairs a piece of the expected message with the change that causes it. Where a change breaks
    /// more than one rule, the text also fixes which is reported: clearing the stages leaves stage
    /// index 1 naming nothing, yet "it has no stages" is expected. The time long.MaxValue lies
    /// beyond the largest DateTime.
    /// </summary>
    public static TheoryData<string, Action<GameState>> Faults => new()
    {
        { "stage index 2 names none of its 2 stages", state => state.StageIndex = 2 },
        { "it has 3 stages, but the game has 2", state => state.Stages.Add(new StageState()) },
        { "it has no stages", state => state.Stages.Clear() },
        { "stage 0: a part of it is missing", state => state.Stages[0] = null! },
        { "stage 1: a part of it is missing", state => state.Stages[1].Boosts = null! },
        { "the product a has the level 151, outside 1 to 150", state => state.Stages[0].Products[0].ProductLevel = 151 },
        { "the product a is listed twice", state => state.Stages[0].Products.Add(new ProductState { ProductId = "a", ProductLevel = 1 }) },
        { "stage 1: it holds a product this stage does not define", state => state.Stages[1].Products[0].ProductId = "a" },
        { "its speed level 11 is outside 0 to 10", state => state.Stages[0].CarUpgrades.SpeedLevel = 11 },
        { "its frequency level -1 is outside 0 to 10", state => state.Stages[1].CarUpgrades.FrequencyLevel = -1 },
        { "its money owned is NaN", state => state.CurrencyOwned = double.NaN },
        { "its money to collect is Infinity", state => state.CurrencyToClaim = float.PositiveInfinity },
        { "its level 0 is below 1", state => state.Level = 0 },
        { "its logout time is not a time", state => state.LogoutTime = long.MaxValue },
        { "a boost's start time is not a time", state => state.Stages[0].Boosts.CashBoostTime = -1 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_impossible_state_is_refused_naming_its_fault(string fault, Action<GameState> spoil)
    {
        // The state is built anew for each case because spoil changes it in place.
        var state = Playable();
        spoil(state);

        var found = GameStateCheck.FindFault(state, TwoStages(), MAX_PRODUCT_LEVEL);

        Assert.NotNull(found);
        Assert.Contains(fault, found, StringComparison.Ordinal);
    }
}
