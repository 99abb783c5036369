using Rumbo.Engine;
using Rumbo.Definitions;

namespace Rumbo.Data;

public static partial class ContentLoader
{
    private static List<CrushableLookDefinition> ReadCrushables(JsonSection root)
    {
        var looks = new List<CrushableLookDefinition>();
        // Ordinal comparison tells upper from lower case, so "Duck" and "duck" are two different
        // ids.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in root.ReadObjectArray("Crushables"))
        {
            var id = ReadId(item, seen, "crushable id");
            looks.Add(new CrushableLookDefinition(id, item.ReadEnum<CrushableKind>("Kind"), item.ReadString("Look")));
            item.Close();
        }

        root.Close();
        return looks;
    }

    private static NamedAssets<CarConfig> ReadCars(JsonSection root)
    {
        var cars = new Dictionary<string, CarConfig>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in root.ReadObjectArray("Cars"))
        {
            var id = ReadId(item, seen, "car id");
            var car = new CarConfig
            {
                Radius = item.ReadFloat("Radius"),
                MinPowerBurst = ReadCurve(item, "MinPowerBurst"),
                MaxPowerBurst = ReadCurve(item, "MaxPowerBurst"),
                AutoPowerBurst = ReadCurve(item, "AutoPowerBurst"),
                MinTimeBetweenInstances = item.ReadFloat("MinTimeBetweenInstances"),
                BurstDuration = item.ReadFloat("BurstDuration"),
                MaxAccelaration = item.ReadFloat("MaxAccelaration"),
                RoadResistance = item.ReadFloat("RoadResistance"),
            };

            // The wheel rolls by the move divided by its radius, and the top speed is one over this time.
            Require(item, "Radius", car.Radius > 0f, "must be above 0, found " + Number(car.Radius));
            Require(item, "MinTimeBetweenInstances", car.MinTimeBetweenInstances > 0f, "must be above 0, found " + Number(car.MinTimeBetweenInstances));
            item.Close();
            cars.Add(id, car);
        }

        root.Close();
        return new NamedAssets<CarConfig>(root.File, cars);
    }

    private static NamedAssets<UpgradesDefinition> ReadUpgrades(JsonSection root)
    {
        var assets = new Dictionary<string, UpgradesDefinition>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in root.ReadObjectArray("Upgrades"))
        {
            var id = ReadId(item, seen, "upgrades id");
            var auto = item.ReadObject("AutoUpgrade");
            var speed = item.ReadObject("SpeedUpgrade");
            var strength = item.ReadObject("StrengthUpgrade");
            var frequency = item.ReadObject("FrequencyUpgrade");
            var definition = new UpgradesDefinition
            {
                AutoUpgrade = new AutoDriveUpgrade
                {
                    MaxLevel = ReadMaxLevel(auto),
                    MinAutoDrivePercentage = auto.ReadFloat("MinAutoDrivePercentage"),
                    MaxAutoDrivePercentage = auto.ReadFloat("MaxAutoDrivePercentage"),
                    MinPrice = auto.ReadLong("MinPrice"),
                    MaxPrice = auto.ReadLong("MaxPrice"),
                },
                SpeedUpgrade = new SpeedUpgrade
                {
                    StartTimeBetweenItems = speed.ReadFloat("StartTimeBetweenItems"),
                    MaxLevel = ReadMaxLevel(speed),
                    MinTapsPerSecond = speed.ReadFloat("MinTapsPerSecond"),
                    MaxTapsPerSecond = speed.ReadFloat("MaxTapsPerSecond"),
                },
                StrengthUpgrade = new StrengthUpgrade
                {
                    MaxLevel = ReadMaxLevel(strength),
                    MinSizeMultiplier = strength.ReadFloat("MinSizeMultiplier"),
                    MaxSizeMultiplier = strength.ReadFloat("MaxSizeMultiplier"),
                    MinStrengthPercentage = strength.ReadFloat("MinStrengthPercentage"),
                    MaxStrengthPercentage = strength.ReadFloat("MaxStrengthPercentage"),
                    MinCrushResistancePercentage = strength.ReadFloat("MinCrushResistancePercentage"),
                    MaxCrushResistancePercentage = strength.ReadFloat("MaxCrushResistancePercentage"),
                },
                FrequencyUpgrade = new FrequencyUpgrade
                {
                    MaxLevel = ReadMaxLevel(frequency),
                    MinSpawnDistance = frequency.ReadFloat("MinSpawnDistance"),
                    MaxSpawnDistance = frequency.ReadFloat("MaxSpawnDistance"),
                },
            };

            auto.Close();
            speed.Close();
            strength.Close();
            frequency.Close();
            item.Close();
            assets.Add(id, definition);
        }

        root.Close();
        return new NamedAssets<UpgradesDefinition>(root.File, assets);
    }

    /// <summary>
    /// Each boost pairs its gains with a duration in whole seconds, checked by ReadDuration. Among
    /// the gains, only the cash gain has a limit here.
    /// </summary>
    private static NamedAssets<BoostsDefinition> ReadBoosts(JsonSection root)
    {
        var assets = new Dictionary<string, BoostsDefinition>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in root.ReadObjectArray("Boosts"))
        {
            var id = ReadId(item, seen, "boosts id");
            var speed = item.ReadObject("SpeedBoost");
            var cash = item.ReadObject("CashBoost");
            var level = item.ReadObject("LevelBoost");
            var idle = item.ReadObject("IdleGainBoost");
            var definition = new BoostsDefinition
            {
                SpeedBoost = new SpeedBoostDefinition
                {
                    IncreaseAutoSpeed = speed.ReadFloat("IncreaseAutoSpeed"),
                    IncreaseTapPower = speed.ReadFloat("IncreaseTapPower"),
                    IncreaseTapsPerSecond = speed.ReadFloat("IncreaseTapsPerSecond"),
                    IncreaseMaxSpeed = speed.ReadFloat("IncreaseMaxSpeed"),
                    SecondsDuration = ReadDuration(speed),
                },
                CashBoost = new CashBoostDefinition
                {
                    IncreaseCashGain = cash.ReadFloat("IncreaseCashGain"),
                    SecondsDuration = ReadDuration(cash),
                },
                LevelBoost = new LevelBoostDefinition
                {
                    IncreaseLevelGain = level.ReadFloat("IncreaseLevelGain"),
                    SecondsDuration = ReadDuration(level),
                },
                IdleGainBoost = new IdleGainDefinition
                {
                    IncreaseIdleGain = idle.ReadFloat("IncreaseIdleGain"),
                    SecondsDuration = ReadDuration(idle),
                },
            };

            // Checked on the finished definition, but before the section is closed. A gain of 0.5
            // passes, while 0 or -1 is refused.
            Require(cash, "IncreaseCashGain", definition.CashBoost.IncreaseCashGain > 0f,
                "must be above 0, found " + Number(definition.CashBoost.IncreaseCashGain));
            speed.Close();
            cash.Close();
            level.Close();
            idle.Close();
            item.Close();
            assets.Add(id, definition);
        }

        root.Close();
        return new NamedAssets<BoostsDefinition>(root.File, assets);
    }

    private static AnimationCurve ReadCurve(JsonSection section, string name)
    {
        var keys = section.ReadObjectArray(name);
        Require(section, name, keys.Count > 0, "a curve needs at least one key");
        var frames = new Keyframe[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            frames[i] = new Keyframe(key.ReadFloat("Time"), key.ReadFloat("Value"), key.ReadFloat("InTangent"), key.ReadFloat("OutTangent"));
            if (i > 0 && frames[i].Time <= frames[i - 1].Time)
            {
                throw key.Fault("Time", "keys must be in increasing time order");
            }

            key.Close();
        }

        return new AnimationCurve(frames);
    }

    private static int ReadMaxLevel(JsonSection section)
    {
        var maxLevel = section.ReadInt("MaxLevel");
        Require(section, "MaxLevel", maxLevel >= 1, "must be at least 1, found " + Number(maxLevel));
        return maxLevel;
    }

    /// <summary>
    /// The field name is fixed, so a section passed here has to call its duration SecondsDuration.
    /// One second is the shortest that passes.
    /// </summary>
    private static int ReadDuration(JsonSection section)
    {
        var seconds = section.ReadInt("SecondsDuration");
        Require(section, "SecondsDuration", seconds >= 1, "must be at least 1 second, found " + Number(seconds));
        return seconds;
    }

    private static string ReadId(JsonSection section, HashSet<string> seen, string what)
    {
        var id = section.ReadString("Id");
        Require(section, "Id", id.Length > 0, "must not be empty");
        Require(section, "Id", seen.Add(id), "duplicate " + what + " \"" + id + "\"");
        return id;
    }
}
