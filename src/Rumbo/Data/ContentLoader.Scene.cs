/*
 * Reads the scene's tuning values and checks each number against its limits before it goes into a
 * SceneValues. ReadScene handles the Boot, Economy and Saving sections itself and leaves Road,
 * Camera and Shake to ReadWorld, which reads from the same root. The small Read helpers pair a
 * float read with its range check, so a bad value stops the load at the field that holds it.
 */
namespace Rumbo.Data;

internal static partial class ContentLoader
{
    private static SceneValues ReadScene(JsonSection root)
    {
        var boot = root.ReadObject("Boot");
        // Initializers run in the order written, so of several bad fields the first one listed
        // here is reported. The timeouts must be above 0, but the fader's wait may be 0.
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
        // ReadStartingState uses this value as the cap on product levels, which is why Load reads
        // the scene before the starting state.
        Require(economy, "MaxUpgradeLevel", economyValues.MaxUpgradeLevel is >= 1 and <= LEVEL_CEILING,
            $"must be from 1 to {LEVEL_CEILING}, found {Number(economyValues.MaxUpgradeLevel)}");
        economy.Close();

        var saving = root.ReadObject("Saving");
        var savingValues = new SavingValues { AutosaveSeconds = ReadPositive(saving, "AutosaveSeconds") };
        saving.Close();
        var worldValues = ReadWorld(root);
        // Closed only here because ReadWorld still takes three sections from the root.
        root.Close();
        return new SceneValues { Boot = bootValues, Economy = economyValues, Saving = savingValues, World = worldValues };
    }

    private static WorldValues ReadWorld(JsonSection root)
    {
        // WorldValues is one flat object fed by three sections. Road and Camera go into locals
        // first, so each section is finished and closed before the next is opened.
        var road = root.ReadObject("Road");
        var blockLength = ReadBetween(road, "BlockLength", 1f, 100f);
        var roadAhead = ReadBetween(road, "FutureDistance", 1f, 1000f);
        var crushablesAhead = ReadBetween(road, "CrushablesFutureDistance", 1f, 1000f);
        road.Close();

        var camera = root.ReadObject("Camera");
        var follow = ReadVector(camera, "FollowOffset", -100f, 100f);
        var look = ReadVector(camera, "LookOffset", -100f, 100f);
        var followLerp = ReadBetween(camera, "FollowLerp", 0.01f, 1000f);
        var lookLerp = ReadBetween(camera, "LookLerp", 0.01f, 1000f);
        // Both ends are allowed: 179 passes and 180 is refused, as a perspective view has no
        // finite width at a straight angle.
        var fieldOfView = ReadBetween(camera, "FieldOfView", 1f, 179f);
        camera.Close();

        var shake = root.ReadObject("Shake");
        var values = new WorldValues
        {
            RoadBlockLength = blockLength,
            RoadFutureDistance = roadAhead,
            CrushablesFutureDistance = crushablesAhead,
            CameraFollowOffset = follow,
            CameraLookOffset = look,
            CameraFollowLerp = followLerp,
            CameraLookLerp = lookLerp,
            CameraFieldOfView = fieldOfView,
            ShakeSpeed = ReadBetween(shake, "Speed", 0f, 1000f),
            ShakeSize = ReadBetween(shake, "Size", 0f, 100f),
            ShakeDuration = ReadBetween(shake, "Duration", 0f, 60f),
        };
        shake.Close();
        return values;
    }

    /// <summary>
    /// Both limits are included. NaN fails both comparisons and is refused.
    /// </summary>
    private static float ReadBetween(JsonSection section, string name, float min, float max)
    {
        var value = section.ReadFloat(name);
        Require(section, name, value >= min && value <= max, $"must be from {Number(min)} to {Number(max)}, found {Number(value)}");
        return value;
    }

    /// <summary>
    /// Zero and NaN are refused; there is no upper limit.
    /// </summary>
    private static float ReadPositive(JsonSection section, string name)
    {
        var value = section.ReadFloat(name);
        Require(section, name, value > 0f, "must be above 0, found " + Number(value));
        return value;
    }

    /// <summary>
    /// Like ReadPositive, but zero passes.
    /// </summary>
    private static float ReadNotNegative(JsonSection section, string name)
    {
        var value = section.ReadFloat(name);
        Require(section, name, value >= 0f, "must not be negative, found " + Number(value));
        return value;
    }
}
