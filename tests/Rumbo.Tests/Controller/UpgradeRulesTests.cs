/*
 * Checks price, level limit and side effects of the four upgrade buttons. Tests name an upgrade by
 * a string, which the helpers at the end map to its base price, its level field, its maximum and
 * its click handler. A test writes level and money straight into the live state, clears the log,
 * presses, and reads the same state back. Money is given in multiples of the base price, so the
 * cases do not depend on the shipped price values.
 */
namespace Rumbo.Tests.Controller;

public sealed class UpgradeRulesTests : GameFixture
{
    // Upgrade, level before, owned money before and after (in base prices of that upgrade), level after.
    public static TheoryData<string, int, double, double, int> Presses => new()
    {
        { "AutoDrive", 0, 0, 0, 1 },
        { "AutoDrive", 1, 0.99, 0.99, 1 },
        { "AutoDrive", 1, 1, 0, 2 },
        { "AutoDrive", 3, 4.5, 0.5, 4 },
        { "Speed", 0, 1, 0, 1 },
        { "Speed", 1, 1, 0, 2 },
        { "Speed", 3, 4, 0, 4 },
        { "Speed", 3, 3.99, 3.99, 3 },
        { "Strength", 0, 0.5, 0.5, 0 },
        { "Strength", 2, 2, 0, 3 },
        { "Frequency", 1, 1, 0, 2 },
        { "Frequency", 4, 10, 2, 5 },
    };

    /// <summary>
    /// From level 1 the price is the base price doubled per level: 1, 2, 4 and 8 at levels 1 to 4.
    /// Frequency at level 4 with 10 therefore pays 8 and keeps 2. At level 0 AutoDrive is free,
    /// while Speed costs one base price.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void An_upgrade_press_pays_the_price_of_the_level_before_it_when_affordable(string upgrade, int level, double money, double moneyAfter, int levelAfter)
    {
        var basePrice = BasePrice(upgrade);
        Level(upgrade) = level;
        State.CurrencyOwned = money * basePrice;
        Logs.Clear();

        Press(upgrade);

        Assert.Equal(levelAfter, Level(upgrade));
        Assert.Equal(moneyAfter * basePrice, State.CurrencyOwned, 3);
        // A press the player cannot afford leaves level and money alone and is not logged as an
        // error.
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("AutoDrive")]
    [InlineData("Speed")]
    [InlineData("Strength")]
    [InlineData("Frequency")]
    public void At_its_maximum_an_upgrade_press_does_nothing_and_says_nothing(string upgrade)
    {
        Level(upgrade) = MaxLevel(upgrade);
        // Far more than a price could ask, so that only the level limit can stop the press.
        State.CurrencyOwned = 1e30;
        Logs.Clear();

        Press(upgrade);

        Assert.Equal(MaxLevel(upgrade), Level(upgrade));
        Assert.Equal(1e30, State.CurrencyOwned);
        Assert.Empty(Logs);
    }

    [Theory]
    [InlineData("AutoDrive", "Trying to upgrade auto drive out of level")]
    [InlineData("Speed", "Trying to upgrade speed out of level")]
    [InlineData("Strength", "Trying to upgrade strength out of level")]
    [InlineData("Frequency", "Trying to upgrade frequency out of level")]
    public void Past_its_maximum_an_upgrade_press_is_an_error_and_changes_nothing(string upgrade, string error)
    {
        // Presses alone do not lead here, since a press at the maximum adds no level; the state
        // has to be set by hand.
        Level(upgrade) = MaxLevel(upgrade) + 1;
        State.CurrencyOwned = 1e30;
        Logs.Clear();

        Press(upgrade);

        Assert.Equal(MaxLevel(upgrade) + 1, Level(upgrade));
        Assert.Equal(1e30, State.CurrencyOwned);
        Assert.Equal([error], Errors);
    }

    [Fact]
    public void A_strength_level_grows_the_wheel_at_once()
    {
        var before = Car.WheelScale;
        // Covers both presses below with plenty to spare.
        State.CurrencyOwned = BasePrice("Strength") * 64;

        Press("Strength");
        Press("Strength");

        Assert.Equal(2, Upgrades.State.StrengthLevel);
        Assert.True(Car.WheelScale > before, $"wheel scale {Car.WheelScale} after {before}");
        // No frame runs between the presses and this check, so the new radius must reach the
        // crushables already on the road within the press itself.
        Assert.All(Spawner.Crushables, c => Assert.Equal(Car.CarConfig.Radius * Car.WheelScale, c.WheelRadius, 5));
    }

    private double BasePrice(string upgrade) => upgrade switch
    {
        "AutoDrive" => Economy.Data.AutoDriverBasePrice,
        "Speed" => Economy.Data.CarSpeedBasePrice,
        "Strength" => Economy.Data.WheelSizeBasePrice,
        _ => Economy.Data.FrequencyBasePrice,
    };

    /// <summary>
    /// Returns a reference into the live upgrade state, so one helper serves both to read and to
    /// assign a level. This compiles only while the levels are fields of a class; a property cannot
    /// be returned by reference.
    /// </summary>
    private ref int Level(string upgrade)
    {
        var levels = Upgrades.State;
        switch (upgrade)
        {
            case "AutoDrive": return ref levels.AutoDriveLevel;
            case "Speed": return ref levels.SpeedLevel;
            case "Strength": return ref levels.StrengthLevel;
            default: return ref levels.FrequencyLevel;
        }
    }

    /// <summary>
    /// Read from the loaded tables, so the limit tests follow the data when a maximum changes.
    /// </summary>
    private int MaxLevel(string upgrade)
    {
        var tables = Upgrades.Definition;
        return upgrade switch
        {
            "AutoDrive" => tables.AutoUpgrade.MaxLevel,
            "Speed" => tables.SpeedUpgrade.MaxLevel,
            "Strength" => tables.StrengthUpgrade.MaxLevel,
            _ => tables.FrequencyUpgrade.MaxLevel,
        };
    }

    private void Press(string upgrade)
    {
        switch (upgrade)
        {
            case "AutoDrive": Controller.OnAutoDriveUpgradeClicked(); break;
            case "Speed": Controller.OnSpeedUpgradeClicked(); break;
            case "Strength": Controller.OnStrengthUpgradeClicked(); break;
            default: Controller.OnFrequencyUpgradeClicked(); break;
        }
    }
}
