/*
 * Turns the JSON of the crushables, cars, upgrades and boosts into typed definitions, one reader
 * per kind of content. Each reader walks one array, takes the item's id through ReadId with a set
 * of its own, reads and checks the fields, and closes the item before the next. The root is closed
 * after the loop. Small helpers at the end hold the checks that several readers share. A fault is
 * thrown as an exception, so a caller gets a complete result or none.
 */
using Rumbo.CrushableLooks;
using Rumbo.Definitions;
using Rumbo.Engine;

namespace Rumbo.Data;

internal static partial class ContentLoader
{
    private static List<CrushableLookDefinition> ReadCrushables(JsonSection root)
    {
        // A list, so the looks keep the order of the file. Ids are compared ordinally, here and in
        // the other readers, so two ids that differ only in case count as different.
        var looks = new List<CrushableLookDefinition>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in root.ReadObjectArray("Crushables"))
        {
            var id = ReadId(item, seen, "crushable id");

            // A kind or an id that the game has nothing to build for would stand on the road as something else.
            Require(item, "Id", LookCatalog.Has(id), "the game has no look for the id " + JsonSection.Quote(id));
            var kindName = item.ReadString("Kind");
            // The kind is text in the file and has to match a known name. The fault lists the
            // accepted names, so the author can correct the entry from the message alone.
            if (!CrushableKinds.TryParse(kindName, out var kind))
            {
                throw item.Fault("Kind", JsonSection.Quote(kindName) + " is not one of " + CrushableKinds.Names);
            }

            looks.Add(new CrushableLookDefinition(id, kind, item.ReadString("Look")));
            item.Close();
        }

        root.Close();
        return looks;
    }

    private static NamedAssets<CarConfig> ReadCars(JsonSection root)
    {
        // Keyed by id for lookup by name. The separate set looks redundant beside the dictionary,
        // but it lets ReadId refuse a repeat with a fault that names the field, before Add could
        // throw its own exception.
        var cars = new Dictionary<string, CarConfig>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in root.ReadObjectArray("Cars"))
        {
            var id = ReadId(item, seen, "car id");
            // The wheel rolls by the move divided by its radius and reaches crushables by it, so a wheel of
            // almost no size crushes nothing; the top speed is one over the time between instances.
            var car = new CarConfig
            {
                Radius = ReadRange(item, "Radius", 0.05f, 10f),
                MinPowerBurst = ReadCurve(item, "MinPowerBurst"),
                MaxPowerBurst = ReadCurve(item, "MaxPowerBurst"),
                AutoPowerBurst = ReadCurve(item, "AutoPowerBurst"),
                MinTimeBetweenInstances = ReadRange(item, "MinTimeBetweenInstances", 0.01f, 60f),
                BurstDuration = ReadRange(item, "BurstDuration", 0.01f, 60f),
                MaxAccelaration = ReadRange(item, "MaxAccelaration", 0.001f, 1000f),
                RoadResistance = ReadRange(item, "RoadResistance", 0f, 1000f),
            };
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
            // The four nested objects are fetched before any value is read, and each stays open
            // until the whole definition is built. A new field belongs in the initializer below,
            // ahead of the Close calls.
            var auto = item.ReadObject("AutoUpgrade");
            var speed = item.ReadObject("SpeedUpgrade");
            var strength = item.ReadObject("StrengthUpgrade");
            var frequency = item.ReadObject("FrequencyUpgrade");
            // Initializers run in written order, so the first bad field in this order is the one
            // reported. Values used as sizes, rates or distances get a range with a lower limit
            // above zero, prices may be zero, and the percentages are taken as read, with no range
            // applied here.
            var definition = new UpgradesDefinition
            {
                AutoUpgrade = new AutoDriveUpgrade
                {
                    MaxLevel = ReadMaxLevel(auto),
                    MinAutoDrivePercentage = auto.ReadFloat("MinAutoDrivePercentage"),
                    MaxAutoDrivePercentage = auto.ReadFloat("MaxAutoDrivePercentage"),
                    MinPrice = ReadNotNegativeLong(auto, "MinPrice"),
                    MaxPrice = ReadNotNegativeLong(auto, "MaxPrice"),
                },
                SpeedUpgrade = new SpeedUpgrade
                {
                    StartTimeBetweenItems = speed.ReadFloat("StartTimeBetweenItems"),
                    MaxLevel = ReadMaxLevel(speed),
                    MinTapsPerSecond = ReadRange(speed, "MinTapsPerSecond", 0.1f, 100f),
                    MaxTapsPerSecond = ReadRange(speed, "MaxTapsPerSecond", 0.1f, 100f),
                },
                StrengthUpgrade = new StrengthUpgrade
                {
                    MaxLevel = ReadMaxLevel(strength),
                    MinSizeMultiplier = ReadRange(strength, "MinSizeMultiplier", 0.05f, 20f),
                    MaxSizeMultiplier = ReadRange(strength, "MaxSizeMultiplier", 0.05f, 20f),
                    MinStrengthPercentage = strength.ReadFloat("MinStrengthPercentage"),
                    MaxStrengthPercentage = strength.ReadFloat("MaxStrengthPercentage"),
                    MinCrushResistancePercentage = strength.ReadFloat("MinCrushResistancePercentage"),
                    MaxCrushResistancePercentage = strength.ReadFloat("MaxCrushResistancePercentage"),
                },
                FrequencyUpgrade = new FrequencyUpgrade
                {
                    MaxLevel = ReadMaxLevel(frequency),
                    MinSpawnDistance = ReadRange(frequency, "MinSpawnDistance", 0.01f, 1000f),
                    MaxSpawnDistance = ReadRange(frequency, "MaxSpawnDistance", 0.01f, 1000f),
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
            // Durations go through ReadDuration, while the increases are plain floats. Only the
            // cash increase has a further check, made once the definition exists.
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

            // Zero is refused along with negative values: 0.01 passes, 0 does not. A NaN would
            // fail as well, because a comparison with NaN is false.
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

    /// <summary>
    /// Reads a curve as an array of key objects and refuses an empty one. Callers that leave
    /// tangentsOptional false need both tangents on each key; with true, a missing tangent becomes
    /// 0, which makes the curve flat on that side of the key.
    /// </summary>
    private static AnimationCurve ReadCurve(JsonSection section, string name, bool tangentsOptional = false)
    {
        var keys = section.ReadObjectArray(name);
        Require(section, name, keys.Count > 0, "a curve needs at least one key");
        var frames = new Keyframe[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            // Leniency covers absence only: a tangent that is present goes through the same range
            // check as time and value, even when tangents are optional.
            frames[i] = new Keyframe(
                ReadRange(key, "Time", -1e6f, 1e6f),
                ReadRange(key, "Value", -1e6f, 1e6f),
                tangentsOptional && !key.Has("InTangent") ? 0f : ReadRange(key, "InTangent", -1e6f, 1e6f),
                tangentsOptional && !key.Has("OutTangent") ? 0f : ReadRange(key, "OutTangent", -1e6f, 1e6f));
            // Compares each key with the one before it, so the first key has nothing to meet.
            // Times 0, 0.5, 0.5 fail at the third key, since equal times are refused as well as
            // falling ones. The fault is raised on the key itself, which points the author at the
            // right entry.
            if (i > 0 && frames[i].Time <= frames[i - 1].Time)
            {
                throw key.Fault("Time", "keys must be in increasing time order, with no two at the same time");
            }

            key.Close();
        }

        return new AnimationCurve(frames);
    }

    /// <summary>
    /// Both ends are allowed: 1 passes, 0 is refused, and LEVEL_CEILING itself is the highest level
    /// accepted. Shared by all four upgrades, so changing the ceiling changes the limit for each of
    /// them.
    /// </summary>
    private static int ReadMaxLevel(JsonSection section)
    {
        var maxLevel = section.ReadInt("MaxLevel");
        Require(section, "MaxLevel", maxLevel is >= 1 and <= LEVEL_CEILING, $"must be from 1 to {LEVEL_CEILING}, found {Number(maxLevel)}");
        return maxLevel;
    }

    /// <summary>
    /// Zero is a valid value, so a price may be nothing; -1 is refused.
    /// </summary>
    private static long ReadNotNegativeLong(JsonSection section, string name)
    {
        var value = section.ReadLong(name);
        Require(section, name, value >= 0, "must not be negative, found " + Number(value));
        return value;
    }

    /// <summary>
    /// Whole seconds, read from the same field name in each boost. The shortest boost lasts 1
    /// second, so a duration of 0 cannot be used to switch a boost off.
    /// </summary>
    private static int ReadDuration(JsonSection section)
    {
        var seconds = section.ReadInt("SecondsDuration");
        Require(section, "SecondsDuration", seconds >= 1, "must be at least 1 second, found " + Number(seconds));
        return seconds;
    }

    /// <summary>
    /// Checks an id and records it in one step: Add returns false when the set already holds the
    /// id, which is the duplicate test. Call it once per item, as a second call for the same item
    /// would report it as its own duplicate. The set must be fresh for each array and shared by its
    /// items. The text in "what" only words the fault.
    /// </summary>
    private static string ReadId(JsonSection section, HashSet<string> seen, string what)
    {
        var id = section.ReadString("Id");
        Require(section, "Id", id.Length > 0, "must not be empty");
        Require(section, "Id", seen.Add(id), "duplicate " + what + " " + JsonSection.Quote(id));
        return id;
    }
}
