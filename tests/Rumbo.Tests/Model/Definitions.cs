/*
 * Builds the game definitions that the model tests calculate with. TwoStages makes one stage per
 * count it is given, each with upgrade and boost tables of its own, and numbers the products so
 * that a test can name one by stage and position. Expected values in the tests are worked out from
 * these numbers.
 */
using Rumbo.Definitions;

namespace Rumbo.Tests.Model;

/// <summary>Small hand-made game definitions for the model's tests.</summary>
public static class Definitions
{
    /// <summary>Stages with the given numbers of products; product ids are "s{stage}p{position}".</summary>
    public static GameDefinition TwoStages(params int[] productCounts)
    {
        var definition = new GameDefinition();
        // Takes as many stages as there are counts, not just two. Requirements grow with the
        // index: stage 0 is open from level 0 for nothing, while stage 2 needs level 10 and costs
        // 2000.
        for (var s = 0; s < productCounts.Length; s++)
        {
            var stage = new StageDefinition
            {
                CarId = "car" + s,
                Upgrades = Upgrades(),
                Boosts = Boosts(),
                MinLevel = s * 5,
                UnlockCost = s * 1000,
            };
            // Positions count from 1 but stages from 0, so s1p3 is the third product of the second
            // stage, at list index 2.
            for (var p = 1; p <= productCounts[s]; p++)
            {
                stage.Products.Add(new ProductDefinition { Id = $"s{s}p{p}", Name = $"Product {p}", Crushable1 = "a", Crushable2 = "b", Crushable3 = "c" });
            }

            definition.Stages.Add(stage);
        }

        return definition;
    }

    /// <summary>
    /// Each call returns new objects, so a test can alter one stage's tables without touching
    /// another's. Speed and strength have different maximum levels, so equal levels fall at
    /// different points of their ranges.
    /// </summary>
    public static UpgradesDefinition Upgrades() => new()
    {
        AutoUpgrade = new AutoDriveUpgrade { MaxLevel = 70 },
        SpeedUpgrade = new SpeedUpgrade { MaxLevel = 100, MinTapsPerSecond = 2, MaxTapsPerSecond = 10 },
        StrengthUpgrade = new StrengthUpgrade { MaxLevel = 50, MinSizeMultiplier = 1, MaxSizeMultiplier = 2, MinStrengthPercentage = 0.1f, MaxStrengthPercentage = 1f },
        FrequencyUpgrade = new FrequencyUpgrade { MaxLevel = 60 },
    };

    public static BoostsDefinition Boosts() => new()
    {
        SpeedBoost = new SpeedBoostDefinition { IncreaseTapPower = 1, SecondsDuration = 120 },
        CashBoost = new CashBoostDefinition { IncreaseCashGain = 2, SecondsDuration = 300 },
        LevelBoost = new LevelBoostDefinition { IncreaseLevelGain = 2, SecondsDuration = 300 },
        IdleGainBoost = new IdleGainDefinition { IncreaseIdleGain = 2, SecondsDuration = 3600 },
    };
}
