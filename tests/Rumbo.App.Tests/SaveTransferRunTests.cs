/*
 * Runs the built game as a separate process to export a save from one data folder and import it
 * into another, then opens the preference store to see what was left behind. NewGame lets the game
 * create a state, MarkedSave writes recognisable progress over it, and Damage turns a good export
 * into one of the bad files named in Damages. The store is edited or read only between runs, when
 * no game process started here is still using the folder. Every folder and file a test makes lies
 * under one temporary root, removed when the test ends.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Rumbo.App.Hosting;
using Rumbo.App.Tests.Support;
using Rumbo.Engine.Persistence;

namespace Rumbo.App.Tests;

/// <summary>
/// A save carried from one data folder to another through the built game's --export-save and --import-save: the
/// progress arrives whole and the save it replaces is kept; a file that is damaged, foreign or of another version
/// is refused in one line and the current save stays exactly as it was.
/// </summary>
public sealed class SaveTransferRunTests : IDisposable
{
    /// <summary>
    /// The preference key the game keeps its state under; the copy set aside by an import has a key
    /// that starts with it.
    /// </summary>
    private const string KEY = "R3UD_Save_Key_GameState";
    private const double MARK = 98765;

    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(60);

    private readonly TempDirectory _root = new();

    public void Dispose() => _root.Dispose();

    [Fact]
    public void Progress_after_an_import_on_another_folder_equals_the_progress_at_export_and_the_old_save_is_kept()
    {
        var home = Path.Combine(_root.Path, "home");
        var exported = MarkedSave(home);
        var file = _root.File("moved.rumbosave");
        var export = AppProcess.Run(TIMEOUT, "--export-save", file, "--data-dir", home);
        Assert.True(export.ExitCode == ExitCodes.OK, export.ToString());

        var elsewhere = Path.Combine(_root.Path, "elsewhere");
        // The target folder needs a save of its own, or there would be nothing for the import to
        // replace and keep.
        var replaced = NewGame(elsewhere);
        var import = AppProcess.Run(TIMEOUT, "--import-save", file, "--data-dir", elsewhere);
        Assert.True(import.ExitCode == ExitCodes.OK, import.ToString());

        // The imported state is the one the game plays: a run on it neither refuses it nor resets it.
        var run = AppProcess.Run(TIMEOUT, "--headless", "--frames", "60", "--data-dir", elsewhere);
        Assert.True(run.ExitCode == ExitCodes.OK, run.ToString());
        var store = PreferenceStore.Open(elsewhere);
        var played = JObject.Parse(store.GetString(KEY));
        // Only the progress is compared, because the run above has already altered other parts of
        // the state.
        Assert.Equal(Progress(JObject.Parse(exported)), Progress(played));
        // Exactly one copy must exist, and its text must equal the replaced save character for
        // character.
        var kept = Assert.Single(store.Snapshot(), pair => pair.Key.StartsWith(KEY + "_BeforeImport_", StringComparison.Ordinal));
        Assert.Equal(replaced, kept.Value.Text);
    }

    /// <summary>
    /// Each row pairs a name that Damage switches on with words the refusal must contain. A new row
    /// needs its own case there, as an unmatched name yields a path where nothing was written.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated", "not a save file, or it is damaged" },
        { "flipped bit", "its checksum does not match" },
        { "newer version", "made by a newer version of the game" },
        { "older version", "save version 0 is not one this game knows" },
        { "not a save", "not a Rumbo save file" },
        { "not JSON", "it is not a save file: it is not valid UTF-8" },
        { "impossible state", "its game state cannot be played: its stage index 9" },
        { "a folder", "is a directory" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_foreign_or_other_version_file_is_refused_in_one_line_and_the_save_is_unchanged(string damage, string reason)
    {
        var home = Path.Combine(_root.Path, "home");
        MarkedSave(home);
        var good = _root.File("good.rumbosave");
        Assert.Equal(ExitCodes.OK, AppProcess.Run(TIMEOUT, "--export-save", good, "--data-dir", home).ExitCode);
        var file = Damage(good, damage);
        // Taken after the export and right before the import, so any difference found later is the
        // import's doing.
        var before = StoreBytes(home);

        var result = AppProcess.Run(TIMEOUT, "--import-save", file, "--data-dir", home);

        Assert.True(result.ExitCode == ExitCodes.START_FAILED, result.ToString());
        // Splitting drops empty entries, so the closing newline does not count as a second line.
        var line = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("your save is unchanged", line, StringComparison.Ordinal);
        Assert.Equal(before, StoreBytes(home));
    }

    [Fact]
    public void An_export_over_the_games_own_files_is_refused_and_writes_nothing()
    {
        var home = Path.Combine(_root.Path, "home");
        MarkedSave(home);
        var before = StoreBytes(home);

        // Three kinds of forbidden target: the live store, a new file inside the data folder, and
        // a data file belonging to the game.
        foreach (var target in new[] { Path.Combine(home, PreferenceStore.FILE_NAME), Path.Combine(home, "mine.rumbosave"), Path.Combine(AppProcess.AppDirectory, "data", "game.json") })
        {
            // Null stands for a file that was not there, so the later comparison also fails if a
            // refused export leaves a new file behind.
            var original = File.Exists(target) ? File.ReadAllBytes(target) : null;
            var result = AppProcess.Run(TIMEOUT, "--export-save", target, "--data-dir", home);

            Assert.True(result.ExitCode == ExitCodes.START_FAILED, target + "\n" + result);
            Assert.Contains("cannot be exported", result.StandardError, StringComparison.Ordinal);
            Assert.Equal(original, File.Exists(target) ? File.ReadAllBytes(target) : null);
        }

        Assert.Equal(before, StoreBytes(home));
    }

    private string Damage(string good, string damage)
    {
        var text = File.ReadAllText(good);
        var file = JObject.Parse(text);
        var path = _root.File(damage.Replace(' ', '-') + ".rumbosave");
        switch (damage)
        {
            case "truncated":
                // Half of a JSON object lacks its closing brace, so it can no longer be parsed.
                File.WriteAllText(path, text[..(text.Length / 2)]);
                break;
            case "flipped bit":
                var bytes = Encoding.UTF8.GetBytes(text);
                // Two past the start is the first r of the name, which the flip turns into s: the
                // JSON stays valid and only the checksum can tell. The character index serves as a
                // byte index, which holds while the text before it is plain ASCII.
                var at = text.IndexOf("CurrencyOwned", StringComparison.Ordinal) + 2;
                bytes[at] ^= 0x01;
                File.WriteAllBytes(path, bytes);
                break;
            case "newer version":
                file["version"] = 2;
                File.WriteAllText(path, file.ToString());
                break;
            case "older version":
                file["version"] = 0;
                File.WriteAllText(path, file.ToString());
                break;
            case "not a save":
                file["format"] = "Some other game's save";
                File.WriteAllText(path, file.ToString());
                break;
            case "not JSON":
                File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13]);
                break;
            case "impossible state":
                // A file whose checksum is right but whose state no play could reach: written by the game's
                // own export from a state edited by hand, so only the state check can refuse it.
                var editedHome = Path.Combine(_root.Path, "edited");
                // Uses a folder of its own, so the save under test in the home folder is not
                // touched.
                var state = JObject.Parse(MarkedSave(editedHome));
                state["StageIndex"] = 9;
                var store = PreferenceStore.Open(editedHome);
                store.SetString(KEY, state.ToString(Newtonsoft.Json.Formatting.None));
                store.Save();
                Assert.Equal(ExitCodes.OK, AppProcess.Run(TIMEOUT, "--export-save", path, "--data-dir", editedHome).ExitCode);
                break;
            case "a folder":
                // A directory stands where the file should be, so the path exists but cannot be
                // read as a file.
                Directory.CreateDirectory(path);
                break;
        }

        return path;
    }

    /// <summary>Lets the game write a new player's state, then stores one with progress of its own, and returns it.</summary>
    private static string MarkedSave(string folder)
    {
        // Starting from a state the game wrote keeps every field it expects; only the progress is
        // changed.
        var state = JObject.Parse(NewGame(folder));
        state["CurrencyOwned"] = MARK;
        state["Level"] = 4;
        state["Experience"] = 17;
        state["Stages"]![0]!["Products"]![0]!["IsAcquired"] = true;
        state["Stages"]![0]!["Products"]![0]!["ProductLevel"] = 12;
        var text = state.ToString(Newtonsoft.Json.Formatting.None);
        var store = PreferenceStore.Open(folder);
        store.SetString(KEY, text);
        store.Save();
        // Returns the very text that was stored, so a caller can compare it with what arrives
        // elsewhere.
        return text;
    }

    /// <summary>
    /// Runs the game for 30 frames without a window and reads the state it has stored by the time
    /// it exits. The state is a new player's only if the folder held no save before.
    /// </summary>
    private static string NewGame(string folder)
    {
        var first = AppProcess.Run(TIMEOUT, "--headless", "--frames", "30", "--data-dir", folder);
        Assert.True(first.ExitCode == ExitCodes.OK, first.ToString());
        return PreferenceStore.Open(folder).GetString(KEY);
    }

    // What a player counts as their progress; the logout time and the entrance moves with every run.
    private static string Progress(JObject state) =>
        string.Join(",", state["Level"], state["Experience"], state["StageIndex"], state["CurrencyOwned"], state["Stages"]!.ToString(Newtonsoft.Json.Formatting.None));

    /// <summary>
    /// Reads the whole store file, so a change to any key shows. It throws if the file does not
    /// exist, so the game must have run on the folder first.
    /// </summary>
    private static byte[] StoreBytes(string folder) => File.ReadAllBytes(Path.Combine(folder, PreferenceStore.FILE_NAME));
}
