using Rumbo.Definitions;
using Rumbo.Model;

namespace Rumbo.Tests.Model;

/// <summary>Game states for the model's tests.</summary>
public static class States
{
    /// <summary>A state with one entry per stage and product of the definition, stage 0 acquired, nothing bought.</summary>
    public static GameState For(GameDefinition definition)
    {
        var state = new GameState { Version = 1, Level = 1 };
        for (var s = 0; s < definition.Stages.Count; s++)
        {
            var stage = new StageState { IsAcquired = s == 0 };
            foreach (var product in definition.Stages[s].Products)
            {
                stage.Products.Add(new ProductState { ProductId = product.Id, ProductLevel = 1 });
            }

            state.Stages.Add(stage);
        }

        return state;
    }

    /// <summary>Marks products of a stage as bought at the given levels, in panel order.</summary>
    public static GameState WithBought(this GameState state, int stage, params int[] levels)
    {
        for (var p = 0; p < levels.Length; p++)
        {
            state.Stages[stage].Products[p].IsAcquired = true;
            state.Stages[stage].Products[p].ProductLevel = levels[p];
        }

        return state;
    }
}
