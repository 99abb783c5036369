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
internal static class PersistanceManager<T> where T : BasePersistanceData
{
    public const string SaveKey = "R3UD_Save_Key_";

    public delegate T CreateNewDataFunc();

    public delegate T MigrateToNextVersionFunc(T fromDataVersion);

    public delegate string DataSerializeFunc(T data);

    public delegate T DataDeserializeFunc(string serializedData);

    public static string? KeyExtension { get; set; }

    public static CreateNewDataFunc? OnNewDataRequired { get; set; }

    public static int? VersionEnforced { get; set; }

    public static Dictionary<int, MigrateToNextVersionFunc>? MigrationDictionary { get; set; }

    public static bool ShouldCreateNewDataIfVersionDontComply { get; set; } = true;

    public static DataSerializeFunc? OnSerialize { get; set; }

    public static DataDeserializeFunc? OnDeserialize { get; set; }

    /// <summary>
    /// Checks a loaded record against what the game can run with: answers its fault in a few words, or null.
    /// A record with a fault is kept under a backup key and replaced by the earlier generation's record when
    /// that one passes, or else by a fresh one; it is never saved back.
    /// </summary>
    public static Func<T, string?>? OnCheck { get; set; }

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
                if (Store.HasKey(Key) && OnNewDataRequired != null)
                {
                    // Stored as a number, not as text: nothing this code wrote, but kept all the same.
                    EngineLog.Error("Failed to pref load " + "the stored value is not text");
                    return ReplaceUnreadable(Store.GetAsText(Key));
                }

                return CreateFirstData();
            }

            try
            {
                data = Decode(text);
            }
            catch (Exception e)
            {
                EngineLog.Error("Failed to pref load " + Shorten(e.Message));
                return ReplaceUnreadable(text);
            }

            if (data == null)
            {
                EngineLog.Error("Failed to pref load " + "the stored text holds no record");
                return ReplaceUnreadable(text);
            }

            var (current, changed) = CheckVersion(data, text);
            var fault = Check(current);
            if (fault != null)
            {
                return ReplaceImpossible(text, fault);
            }

            if (changed)
            {
                Save(current);
            }

            return current;
        }
        catch (Exception e)
        {
            EngineLog.Error("Failed to pref load " + Shorten(e.Message));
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
        OnCheck = null;
        KeyExtension = null;
        OnNewDataRequired = null;
        VersionEnforced = null;
        MigrationDictionary = null;
        ShouldCreateNewDataIfVersionDontComply = true;
        OnSerialize = null;
        OnDeserialize = null;
    }

    /// <summary>The default stored form: compact JSON of the public fields, base class first, in declared order.</summary>
    public static string Encode(T data) =>
        PersistanceText.Write(data, static (json, record) => PersistanceText.Serializer.Serialize(json, record, typeof(T)));

    public static T? DefaultDecode(string text) => JsonConvert.DeserializeObject<T>(text, PersistanceText.SETTINGS);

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
    // may still be recovered by hand, so it is kept, and the earlier generation's record is played if it can be.
    // Backup and replacement go into one save, so the unreadable text never pushes a good generation out.
    private static T? ReplaceUnreadable(string text)
    {
        if (OnNewDataRequired == null)
        {
            return null;
        }

        var replacement = EarlierRecord(text);
        var key = PersistanceBackup.FreeKey(Store, Key + "_Unreadable_");
        Store.SetString(key, text);
        EngineLog.Warning("Kept the replaced save of " + Key + " under " + key + (replacement != null ? "; the earlier save is used" : ""));
        replacement ??= CreateStamped();
        Save(replacement);
        return replacement;
    }

    /// <summary>The record brought to the enforced version, and whether it changed (and so is to be saved).</summary>
    private static (T Data, bool Changed) CheckVersion(T data, string storedText)
    {
        if (VersionEnforced is not { } enforced || data.Version >= enforced)
        {
            return (data, false);
        }

        // Taken before migrating: a step may change the record in place and still fail further on.
        var storedVersion = data.Version;
        var migrated = Migrate(data, enforced);
        if (migrated != null)
        {
            return (migrated, true);
        }

        if (!ShouldCreateNewDataIfVersionDontComply || OnNewDataRequired == null)
        {
            return (data, false);
        }

        KeepBackup("Version" + storedVersion.ToString(CultureInfo.InvariantCulture), storedText);
        return (CreateStamped(), true);
    }

    private static string? Check(T data)
    {
        try
        {
            return OnCheck?.Invoke(data);
        }
        catch (Exception e) when (e is NullReferenceException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // A record so odd that the check itself stumbles on it is as unplayable as one it refuses.
            return "the check failed on it (" + Shorten(e.Message) + ")";
        }
    }

    // The record fails the check: it is kept aside and the earlier generation's record (if it passes) or a
    // fresh one takes its place, in one save, so the failed record never becomes a generation of its own.
    private static T? ReplaceImpossible(string text, string fault)
    {
        if (OnNewDataRequired == null)
        {
            EngineLog.Error("The stored " + Key + " cannot be used (" + fault + ") and there is no OnNewDataRequired callback to replace it");
            return null;
        }

        var replacement = EarlierRecord(text);
        var key = PersistanceBackup.FreeKey(Store, Key + "_Impossible_");
        Store.SetString(key, text);
        EngineLog.Error("The stored " + Key + " cannot be used (" + fault + "); it is kept under " + key + " and "
            + (replacement != null ? "the earlier save is used." : "a new game starts."));
        replacement ??= CreateStamped();
        Save(replacement);
        return replacement;
    }

    /// <summary>The earlier generation's record, if it differs from the failed one, decodes and passes.</summary>
    private static T? EarlierRecord(string failedText)
    {
        var earlier = Store.GetEarlierString(Key);
        if (string.IsNullOrEmpty(earlier) || earlier == failedText)
        {
            return null;
        }

        try
        {
            var data = Decode(earlier);
            if (data == null || (VersionEnforced is { } enforced && data.Version < enforced) || Check(data) != null)
            {
                return null;
            }

            return data;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            return null;
        }
    }

    private static string Shorten(string message) => message.Length <= 200 ? message : message[..200] + "...";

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
