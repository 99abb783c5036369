using System.Globalization;
using Newtonsoft.Json;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;

namespace Rumbo.Infrastructure.Persistance.Prefs;

/// <summary>
/// Versioned load and save of one whole record type under one preference key. Each record type has its own
/// settings, assigned before the first <see cref="Load"/>. A stored text is never thrown away silently: when it
/// cannot be read, or has to be replaced by a fresh record because of its version, it is first kept under a
/// backup key beside the record's own.
/// </summary>
public static class PersistanceManager<T> where T : BasePersistanceData
{
    public const string SaveKey = "R3UD_Save_Key_";

    public delegate T CreateNewDataFunc();

    public delegate T MigrateToNextVersionFunc(T fromDataVersion);

    public delegate string DataSerializeFunc(T data);

    public delegate T DataDeserializeFunc(string serializedData);

    private static readonly JsonSerializerSettings ENCODING = new()
    {
        ContractResolver = PersistanceContractResolver.Instance,
        Formatting = Formatting.None,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
    };

    public static string? KeyExtension { get; set; }

    public static CreateNewDataFunc? OnNewDataRequired { get; set; }

    public static int? VersionEnforced { get; set; }

    public static Dictionary<int, MigrateToNextVersionFunc>? MigrationDictionary { get; set; }

    public static bool ShouldCreateNewDataIfVersionDontComply { get; set; } = true;

    public static DataSerializeFunc? OnSerialize { get; set; }

    public static DataDeserializeFunc? OnDeserialize { get; set; }

    /// <summary>The preference key of this record type.</summary>
    public static string Key => SaveKey + KeyExtension;

    /// <summary>The stored record; a fresh one (saved at once) when nothing readable or nothing current is stored.</summary>
    public static T? Load()
    {
        T? data = null;
        try
        {
            var text = Store.GetString(Key, "");
            if (string.IsNullOrEmpty(text))
            {
                return CreateFirstData();
            }

            try
            {
                data = Decode(text);
            }
            catch (Exception e)
            {
                EngineLog.Error("Failed to pref load " + e.Message);
                return ReplaceUnreadable(text);
            }

            if (data == null)
            {
                EngineLog.Error("Failed to pref load " + "the stored text holds no record");
                return ReplaceUnreadable(text);
            }

            return CheckVersion(data, text);
        }
        catch (Exception e)
        {
            EngineLog.Error("Failed to pref load " + e.Message);
            return data;
        }
    }

    public static void Save(T? data)
    {
        if (data == null)
        {
            EngineLog.Error("Trying to pref save null data, ignoring, use CleanPrefs instead if cleaning was intended");
            return;
        }

        try
        {
            var text = OnSerialize != null ? OnSerialize(data) : Encode(data);
            Store.SetString(Key, text);
            Store.Save();
        }
        catch (Exception e)
        {
            EngineLog.Error("Failed to pref save " + e.Message);
        }
    }

    /// <summary>Forgets the stored record (the store is not flushed).</summary>
    public static void Clean() => Store.DeleteKey(Key);

    /// <summary>Puts every setting back to its default.</summary>
    public static void ResetSettings()
    {
        KeyExtension = null;
        OnNewDataRequired = null;
        VersionEnforced = null;
        MigrationDictionary = null;
        ShouldCreateNewDataIfVersionDontComply = true;
        OnSerialize = null;
        OnDeserialize = null;
    }

    /// <summary>The default stored form: compact JSON of the public fields, base class first, in declared order.</summary>
    public static string Encode(T data) => JsonConvert.SerializeObject(data, typeof(T), ENCODING);

    public static T? DefaultDecode(string text) => JsonConvert.DeserializeObject<T>(text, ENCODING);

    private static PreferenceStore Store => GameHost.Current.Preferences;

    private static T? Decode(string text) => OnDeserialize != null ? OnDeserialize(text) : DefaultDecode(text);

    private static T? CreateFirstData()
    {
        if (OnNewDataRequired == null)
        {
            EngineLog.Warning("Loading pref, but nothing is saved, and there is no OnNewDataRequired callback to create a new Save Data");
            return null;
        }

        var data = CreateStamped();
        Save(data);
        return data;
    }

    // An unreadable save is most likely damage or a build that wrote another form; the player's progress in it
    // may still be recovered by hand, so it is kept before the game starts afresh.
    private static T? ReplaceUnreadable(string text)
    {
        if (OnNewDataRequired == null)
        {
            return null;
        }

        KeepBackup("Unreadable", text);
        var data = CreateStamped();
        Save(data);
        return data;
    }

    private static T CheckVersion(T data, string storedText)
    {
        if (VersionEnforced is not { } enforced || data.Version >= enforced)
        {
            return data;
        }

        // Taken before migrating: a step may change the record in place and still fail further on.
        var storedVersion = data.Version;
        var migrated = Migrate(data, enforced);
        if (migrated != null)
        {
            data = migrated;
        }
        else
        {
            if (!ShouldCreateNewDataIfVersionDontComply || OnNewDataRequired == null)
            {
                return data;
            }

            KeepBackup("Version" + storedVersion.ToString(CultureInfo.InvariantCulture), storedText);
            data = CreateStamped();
        }

        Save(data);
        return data;
    }

    private static T? Migrate(T data, int enforced)
    {
        if (MigrationDictionary == null)
        {
            EngineLog.Error("Trying to migrate, but there is not migration dictionary assigned, aborting migration");
            return null;
        }

        // The walk counts versions itself: a step that forgets to raise Version is migrated again next load.
        var version = data.Version;
        while (version < enforced)
        {
            if (!MigrationDictionary.TryGetValue(version, out var step))
            {
                EngineLog.Error("Missing migration for version " + version.ToString(CultureInfo.InvariantCulture) + ", aborting migration");
                return null;
            }

            data = step(data);
            version++;
        }

        return data;
    }

    private static T CreateStamped()
    {
        var data = OnNewDataRequired!();
        if (VersionEnforced is { } enforced)
        {
            data.Version = enforced;
        }

        return data;
    }

    private static void KeepBackup(string reason, string text)
    {
        var key = PersistanceBackup.FreeKey(Store, Key + "_" + reason + "_");
        Store.SetString(key, text);
        Store.Save();
        EngineLog.Warning("Kept the replaced save of " + Key + " under " + key);
    }
}
