/*
 * Seeds a save, starts the game on it as a child process under a window manager, then minimises
 * and restores its window with xdotool. The test sees the game only from outside: log lines tell
 * it when a step has happened, and the preference store tells it which logout time was saved. That
 * stored time, not the test's own clock, decides how long the window stays away. The seed has to
 * be written before the process starts, and the log is checked a last time after it has ended.
 */
using Newtonsoft.Json.Linq;
using Rumbo.App.Hosting;
using Rumbo.App.Tests.Support;
using Rumbo.Engine.Persistence;

namespace Rumbo.App.Tests.Window;

/// <summary>
/// Minimising and restoring the game's real window under a window manager, the game a child process: the
/// loop goes on while the window is minimised, so the pause saves at once and a long absence pays on restore.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class MinimiseWindowTests : IDisposable
{
    /// <summary>
    /// The seed is written and the saved state read back under this key, so it must match the one
    /// the game uses.
    /// </summary>
    private const string STATE_KEY = "R3UD_Save_Key_GameState";
    /// <summary>
    /// Bounds each wait separately, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(60);

    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    private string LogFile => _data.File(DataLocations.LOG_FILE_NAME);

    [WindowManagerFact]
    public void Minimising_saves_at_once_and_a_restore_after_more_than_a_minute_offers_the_offline_earnings()
    {
        // A logout time of now means the start itself has no long absence to pay for.
        WritePlayerWithATeddy(DateTime.Now);
        using var manager = new WindowManager();
        using var app = AppProcess.Start("--data-dir", _data.Path);
        var window = WaitForWindow("Rumbo");

        // Past the first seconds after the start, in which a resume leaves the offline check to the start's own.
        WaitForLog("Rumbo starting in a window");
        Thread.Sleep(7000);
        // The seeded logout time is at least six seconds older than this, so it cannot pass the
        // check below; only a time stored later can.
        var beforeMinimise = DateTime.Now.AddSeconds(-1);
        Tools.Run("xdotool", "windowminimize", window);
        WaitForLog("The window was minimised");
        Thread.Sleep(1000);

        var saved = LogoutTime();
        Assert.True(saved >= beforeMinimise, $"the minimised game stored no logout time after {beforeMinimise:T}; it holds {saved:T}");

        // More than a minute away by the stored time, then back.
        var back = saved.AddSeconds(63) - DateTime.Now;
        if (back > TimeSpan.Zero)
        {
            Thread.Sleep(back);
        }

        // With no offer logged so far, the one awaited below must come from the restore.
        Assert.DoesNotContain("Offline earnings offered", ReadShared(LogFile));
        Tools.Run("xdotool", "windowactivate", window);
        WaitForLog("The window was restored");
        WaitForLog("Offline earnings offered");

        app.Terminate();
        var result = app.WaitForExit(TIMEOUT);
        Assert.True(result.ExitCode == 0, result.ToString());
        // Accepts 61 to 99 seconds away, which leaves room for a slow machine, and an amount whose
        // first digit is not zero.
        Assert.Matches(@"Offline earnings offered for (6[1-9]|[7-9]\d) s away: [1-9]", ReadShared(LogFile));
    }

    // A player past the tutorial who owns the first product (so time away earns something) and was here just now.
    private void WritePlayerWithATeddy(DateTime logout)
    {
        var content = Path.Combine(AppProcess.AppDirectory, "data");
        var state = (JObject)JObject.Parse(File.ReadAllText(Path.Combine(content, "starting-state.json")))["State"]!;
        var game = JObject.Parse(File.ReadAllText(Path.Combine(content, "game.json")));
        var template = (JObject)state["Stages"]![0]!;
        var stages = new JArray();
        foreach (var (stage, index) in ((JArray)game["Stages"]!).Select((s, i) => (s, i)))
        {
            // Each stage gets its own copy of the first stage's record, because the fields below
            // differ between stages.
            var record = (JObject)template.DeepClone();
            record["IsAcquired"] = index == 0;
            // Only the first stage is owned, and in it only the first product, at level 10; the
            // others stay at level 1.
            record["Products"] = new JArray(((JArray)stage["Products"]!).Select((p, k) => new JObject
            {
                ["IsAcquired"] = index == 0 && k == 0,
                ["ProductId"] = p["Id"],
                ["ProductLevel"] = index == 0 && k == 0 ? 10 : 1,
            }));
            stages.Add(record);
        }

        state["Stages"] = stages;
        state["DidTutorial"] = true;
        state["EnteranceType"] = 1;
        state["LogoutTime"] = logout.ToFileTimeUtc();
        // The version goes in first and the state's fields are merged in beside it at the top
        // level, where LogoutTime looks for its field.
        var stored = new JObject { ["Version"] = 1 };
        stored.Merge(state);
        var store = PreferenceStore.Open(_data.Path);
        store.SetString(STATE_KEY, stored.ToString(Newtonsoft.Json.Formatting.None));
        store.Save();
    }

    /// <summary>
    /// Opens the store anew on each call to pick up what the game's process has written, and turns
    /// the UTC file time into local time for comparison with DateTime.Now.
    /// </summary>
    private DateTime LogoutTime()
    {
        var text = PreferenceStore.Open(_data.Path).GetString(STATE_KEY);
        Assert.False(string.IsNullOrEmpty(text), "no game state in the store");
        return DateTime.FromFileTimeUtc((long)JObject.Parse(text)["LogoutTime"]!).ToLocalTime();
    }

    /// <summary>
    /// Polls until a visible window has exactly this title and returns the first id as text, ready
    /// to be passed back to xdotool.
    /// </summary>
    private static string WaitForWindow(string name)
    {
        var deadline = DateTime.UtcNow + TIMEOUT;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                var found = Tools.Run("xdotool", "search", "--onlyvisible", "--name", $"^{name}$").Split('\n').FirstOrDefault();
                if (!string.IsNullOrEmpty(found))
                {
                    return found;
                }
            }
            catch (InvalidOperationException)
            {
                // Not there yet: xdotool fails when nothing matches.
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"No window named {name} appeared.");
    }

    /// <summary>
    /// Searches the whole log each time, so a text logged before the call also satisfies it; wait
    /// only for lines not yet expected.
    /// </summary>
    private void WaitForLog(string text)
    {
        var deadline = DateTime.UtcNow + TIMEOUT;
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(LogFile) && ReadShared(LogFile).Contains(text, StringComparison.Ordinal))
            {
                return;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"'{text}' never appeared in the log:\n{(File.Exists(LogFile) ? ReadShared(LogFile) : "(no log)")}");
    }

    private static string ReadShared(string path)
    {
        // Write sharing is allowed because the game may still have the log open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
