/*
 * Runs the built game headless against a save directory prepared through PreferenceStore, then
 * reads the log and the store back to learn which state was played and what was set aside.
 * WriteGoodGeneration must come first: it lets the game produce a valid state and saves it with a
 * recognisable amount. A damaged state saved after it becomes the newest, which leaves the marked
 * one as the generation to fall back on. The tests and the game share only the files in the
 * temporary directory, so the store is reopened after each run.
 */
using Newtonsoft.Json.Linq;
using Rumbo.App.Hosting;
using Rumbo.App.Tests.Support;
using Rumbo.Engine.Persistence;

namespace Rumbo.App.Tests;

/// <summary>
/// Saves whose checksum holds but whose game state no play could produce, loaded by the built game: each is
/// kept aside under a backup key, logged once, and the earlier generation (or a new game) is played instead;
/// the failed state is never saved over the good one.
/// </summary>
public sealed class SaveCheckRunTests : IDisposable
{
    private const string KEY = "R3UD_Save_Key_GameState";
    /// <summary>
    /// Finding this amount in CurrencyOwned after a run proves that the marked state was loaded,
    /// since a new game does not hold it. It is a whole number, so it passes through JSON and back
    /// exactly and needs no tolerance.
    /// </summary>
    private const double MARK = 12345;

    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(60);

    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Each row is a path into the state and the JSON to put there. The JSON carries its own
    /// quotes, so "NaN" goes in as a string while -50 goes in as a number. An empty path means that
    /// the value replaces the whole state.
    /// </summary>
    public static TheoryData<string, string> Impossible => new()
    {
        { "StageIndex", "5" },
        { "StageIndex", "-1" },
        { "Stages", "[]" },
        { "CurrencyOwned", "\"NaN\"" },
        { "CurrencyOwned", "\"Infinity\"" },
        { "CurrencyOwned", "-50" },
        { "CurrencyToClaim", "\"-Infinity\"" },
        { "Level", "0" },
        { "Stages[0].CarUpgrades.SpeedLevel", "-2" },
        { "Stages[0].CarUpgrades.FrequencyLevel", "2147483647" },
        { "Stages[0].Products[0].ProductLevel", "2147483647" },
        { "Stages[0].Products[0].ProductLevel", "0" },
        { "Stages[0].Products[0].ProductId", "\"nobody\"" },
        { "Stages[1].Boosts", "null" },
        { "Stages", "[{}, {}, {}, {}]" },
        { "", "{\"Version\":1}" },
        { "", "5" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void An_impossible_state_is_kept_aside_logged_once_and_the_earlier_generation_is_played(string field, string value)
    {
        var good = WriteGoodGeneration();
        var bad = field.Length == 0 ? value : Edit(good, field, value);
        Store(bad);

        var result = AppProcess.Run(TIMEOUT, "--headless", "--frames", "120", "--data-dir", _data.Path);

        Assert.True(result.ExitCode == ExitCodes.OK, result.ToString());
        var log = File.ReadAllText(_data.File(DataLocations.LOG_FILE_NAME));
        // Stack trace lines in .NET start this way, so the rejection must be reported without
        // dumping an exception.
        Assert.DoesNotContain("   at ", log + result.StandardError);
        // The two wordings are counted together: a state reported once in each way would give two
        // lines and fail.
        var complaint = Assert.Single(log.Split('\n'), line => line.Contains("cannot be used", StringComparison.Ordinal) || line.Contains("Failed to pref load", StringComparison.Ordinal));
        Assert.Contains("error: ", complaint, StringComparison.Ordinal);
        var store = PreferenceStore.Open(_data.Path);
        var played = JObject.Parse(store.GetString(KEY));
        Assert.Equal(MARK, (double)played["CurrencyOwned"]!);
        // The backup must match the rejected text character for character, not a parsed and
        // rewritten copy.
        Assert.Equal(bad, BackupText(store));
    }

    [Fact]
    public void With_no_usable_earlier_generation_a_new_game_starts_and_the_failed_state_is_kept()
    {
        var good = WriteGoodGeneration();
        var bad = Edit(good, "StageIndex", "7");
        Store(bad);
        // The second save leaves Level -4 as the newest state and StageIndex 7 as the one behind
        // it, so the fallback meets a bad state too and the marked one is out of reach.
        Store(Edit(good, "Level", "-4"));

        var result = AppProcess.Run(TIMEOUT, "--headless", "--frames", "60", "--data-dir", _data.Path);

        Assert.True(result.ExitCode == ExitCodes.OK, result.ToString());
        var store = PreferenceStore.Open(_data.Path);
        var played = JObject.Parse(store.GetString(KEY));
        Assert.NotEqual(MARK, (double)played["CurrencyOwned"]!);
        Assert.Equal(1, (int)played["Level"]!);
        Assert.Equal(Edit(good, "Level", "-4"), BackupText(store));
    }

    [Fact]
    public void A_state_stored_as_a_number_instead_of_text_is_kept_aside_and_logged()
    {
        WriteGoodGeneration();
        var store = PreferenceStore.Open(_data.Path);
        store.SetInt(KEY, 5);
        store.Save();

        var result = AppProcess.Run(TIMEOUT, "--headless", "--frames", "60", "--data-dir", _data.Path);

        Assert.True(result.ExitCode == ExitCodes.OK, result.ToString());
        Assert.Contains("Failed to pref load the stored value is not text", File.ReadAllText(_data.File(DataLocations.LOG_FILE_NAME)), StringComparison.Ordinal);
        var reopened = PreferenceStore.Open(_data.Path);
        // The number 5 was stored as an integer, yet its backup must be readable as text.
        Assert.Equal("5", reopened.GetString(BackupKey(reopened, "_Unreadable_")));
        Assert.Equal(MARK, (double)JObject.Parse(reopened.GetString(KEY))["CurrencyOwned"]!);
    }

    /// <summary>Lets the game write a new player's state, then stores a marked copy as the newest generation.</summary>
    private string WriteGoodGeneration()
    {
        var first = AppProcess.Run(TIMEOUT, "--headless", "--frames", "30", "--data-dir", _data.Path);
        Assert.True(first.ExitCode == ExitCodes.OK, first.ToString());
        var store = PreferenceStore.Open(_data.Path);
        var state = JObject.Parse(store.GetString(KEY));
        state["CurrencyOwned"] = MARK;
        var good = state.ToString(Newtonsoft.Json.Formatting.None);
        store.SetString(KEY, good);
        store.Save();
        return good;
    }

    /// <summary>
    /// Opens the store afresh so that the save builds on what the last run or save left on disk.
    /// </summary>
    private void Store(string text)
    {
        var store = PreferenceStore.Open(_data.Path);
        store.SetString(KEY, text);
        store.Save();
    }

    private static string Edit(string state, string field, string value)
    {
        var root = JObject.Parse(state);
        // The path must exist in the state the game wrote; otherwise SelectToken returns null and
        // the test stops here instead of running with an undamaged save.
        root.SelectToken(field)!.Replace(JToken.Parse(value));
        return root.ToString(Newtonsoft.Json.Formatting.None);
    }

    /// <summary>
    /// Rows may be rejected for either reason, so the second is tried when the log names no backup
    /// of the first kind.
    /// </summary>
    private static string BackupText(PreferenceStore store)
    {
        var key = BackupKey(store, "_Impossible_");
        if (key.Length == 0)
        {
            key = BackupKey(store, "_Unreadable_");
        }

        return store.GetString(key);
    }

    private static string BackupKey(PreferenceStore store, string reason)
    {
        // The backup key carries a time stamp; the store lists no keys, so it is found from the log line.
        var log = File.ReadAllText(Path.Combine(Path.GetDirectoryName(store.FilePath)!, DataLocations.LOG_FILE_NAME));
        var at = log.IndexOf(KEY + reason, StringComparison.Ordinal);
        if (at < 0)
        {
            return "";
        }

        // The key runs to the next white space, semicolon or end of the log: a key followed by ";
        // kept" is cut just before the semicolon.
        var end = at;
        while (end < log.Length && !char.IsWhiteSpace(log[end]) && log[end] != ';')
        {
            end++;
        }

        return log[at..end];
    }
}
