/*
 * Checks the starting values of the configuration and upgrade records and shows that OnValidate
 * raises edited amounts below 1 while it leaves higher ones alone.
 */
using Rumbo.Services.Configuration.Framework;

namespace Rumbo.Tests.Services;

/// <summary>The framework's authored records that the game carries: their defaults, and an edit never leaves a value below 1.</summary>
[Collection(nameof(FrameworkRecordsTests))]
public sealed class FrameworkRecordsTests
{
    [Fact]
    public void The_records_start_at_their_defaults_and_an_edited_configuration_is_raised_to_at_least_1()
    {
        var config = new KilnEngineConfig();
        Assert.Equal((1000, 60, 1000), (config.Configuration.BonusCurrencyAmount, config.Configuration.BonusDurationMinutes, config.Configuration.CollectiblePrice));
        Assert.Equal((1, 1, 1), (new UpgradesData().SpeedLevel, new UpgradesData().MassLevel, new UpgradesData().EarningsLevel));

        // Covers both sides of the limit: -5 and 0 each come out as 1, while 7 is already large
        // enough and stays 7.
        config.Configuration.BonusCurrencyAmount = -5;
        config.Configuration.BonusDurationMinutes = 0;
        config.Configuration.CollectiblePrice = 7;
        config.Configuration.OnValidate();

        Assert.Equal((1, 1, 7), (config.Configuration.BonusCurrencyAmount, config.Configuration.BonusDurationMinutes, config.Configuration.CollectiblePrice));
        Assert.Empty(new BallsData().Balls);
    }
}
