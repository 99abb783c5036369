using System.Text;
using Newtonsoft.Json;
using Rumbo.Definitions;
using Rumbo.Engine.Persistence;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Model;

namespace Rumbo.Infrastructure.Persistance.Transfer;

/// <summary>
/// Moves the player's save between the preference store and a <see cref="SaveFile"/>. An import takes a file only
/// when every check holds (the file, its format, version and checksum, then the same state check a loaded save
/// gets); the save it replaces is kept in the store under a backup key, never deleted.
/// </summary>
internal static class SaveTransfer
{
    /// <summary>Where an import keeps the game state it replaces, followed by the time of the import.</summary>
    public const string IMPORT_BACKUP_PREFIX = "R3UD_Save_Key_GameState_BeforeImport_";

    /// <summary>The preference key of the stored game state.</summary>
    public static string StateKey => PersistanceManager<GameState>.SaveKey + GameStateBoot.KEY_EXTENSION;

    /// <summary>
    /// Writes the stored game state to <paramref name="path"/> (through a file beside it, so a failure never leaves
    /// half a save there). False, with the reason in a few words, when there is none or it cannot be written.
    /// </summary>
    public static bool TryExport(PreferenceStore store, string path, string gameVersion, out string problem)
    {
        var state = store.HasKey(StateKey) ? store.GetString(StateKey) : "";
        if (string.IsNullOrEmpty(state))
        {
            problem = "there is no saved game to export yet";
            return false;
        }

        var temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, SaveFile.Write(state, gameVersion, DateTime.UtcNow), new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temporary);
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Replaces the stored game state with the one in the file at <paramref name="path"/> and saves the store.
    /// Nothing changes when any check fails; <paramref name="problem"/> then says why. The replaced state's key
    /// is in <paramref name="backupKey"/> (empty when there was none).
    /// </summary>
    public static bool TryImport(PreferenceStore store, string path, GameDefinition definition, int maxProductLevel, out string backupKey, out string problem)
    {
        backupKey = "";
        var text = SaveFile.TryRead(path, out problem);
        if (text == null)
        {
            return false;
        }

        var fault = FindStateFault(text, definition, maxProductLevel);
        if (fault != null)
        {
            problem = "its game state cannot be played: " + fault;
            return false;
        }

        var current = store.HasKey(StateKey) ? store.GetAsText(StateKey) : "";
        if (current.Length > 0)
        {
            backupKey = PersistanceBackup.FreeKey(store, IMPORT_BACKUP_PREFIX);
            store.SetString(backupKey, current);
        }

        store.SetString(StateKey, text);
        store.Save();
        return true;
    }

    // The state a loaded save would be refused for, in a few words; null when it is one the game plays as it is.
    private static string? FindStateFault(string text, GameDefinition definition, int maxProductLevel)
    {
        GameState? state;
        try
        {
            state = PersistanceManager<GameState>.DefaultDecode(text);
        }
        catch (JsonException e)
        {
            return "it does not read as a game state (" + e.Message.ReplaceLineEndings(" ") + ")";
        }

        if (state == null)
        {
            return "it holds no game state";
        }

        if (state.Version != GameStateBoot.STATE_VERSION)
        {
            return $"its game state version {state.Version} is not {GameStateBoot.STATE_VERSION}";
        }

        try
        {
            return GameStateCheck.FindFault(state, definition, maxProductLevel);
        }
        catch (Exception e) when (e is NullReferenceException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            return "the check failed on it (" + e.Message + ")";
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a leftover beside the target; the failure that matters is already reported.
        }
    }
}
