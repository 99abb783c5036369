namespace Rumbo.Data;

public static partial class ContentLoader
{
    private static SceneValues ReadScene(JsonSection root)
    {
        var boot = root.ReadObject("Boot");
        var bootValues = new BootValues
        {
            ShouldDestroyMyself = boot.ReadBool("ShouldDestroyMyself"),
            GameStateTimeOut = ReadPositive(boot, "GameStateTimeOut"),
            EngineTimeOut = ReadPositive(boot, "EngineTimeOut"),
            FaderTimeOut = ReadPositive(boot, "FaderTimeOut"),
            FaderWaitTime = ReadNotNegative(boot, "FaderWaitTime"),
        };
        boot.Close();

        var economy = root.ReadObject("Economy");
        var economyValues = new EconomyValues
        {
            TimeToAddVirtualCurrency = ReadNotNegative(economy, "TimeToAddVirtualCurrency"),
            MaxUpgradeLevel = economy.ReadInt("MaxUpgradeLevel"),
        };
        Require(economy, "MaxUpgradeLevel", economyValues.MaxUpgradeLevel is >= 1 and <= LEVEL_CEILING,
            $"must be from 1 to {LEVEL_CEILING}, found {Number(economyValues.MaxUpgradeLevel)}");
        economy.Close();

        var saving = root.ReadObject("Saving");
        var savingValues = new SavingValues { AutosaveSeconds = ReadPositive(saving, "AutosaveSeconds") };
        saving.Close();
        root.Close();
        return new SceneValues { Boot = bootValues, Economy = economyValues, Saving = savingValues };
    }

    /// <summary>
    /// Refuses 0 as well as negative values and NaN, and sets no upper limit.
    /// </summary>
    private static float ReadPositive(JsonSection section, string name)
    {
        var value = section.ReadFloat(name);
        Require(section, name, value > 0f, "must be above 0, found " + Number(value));
        return value;
    }

    /// <summary>
    /// Differs from ReadPositive only in accepting 0.
    /// </summary>
    private static float ReadNotNegative(JsonSection section, string name)
    {
        var value = section.ReadFloat(name);
        Require(section, name, value >= 0f, "must not be negative, found " + Number(value));
        return value;
    }
}
