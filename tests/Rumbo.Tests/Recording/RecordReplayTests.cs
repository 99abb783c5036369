/*
 * Records a run of the whole game to a file, replays it on a new host and checks that the verdict
 * tells an equal end from a changed or faulty one. `Record` plays or idles through a scene and
 * writes the outcome; `Replay` repeats it from the file and returns the verdict with the collected
 * output. `MoveEvents` edits a recording, so that a mismatch can be provoked. Both sides must take
 * the world digest, quit, save and read the stored state in the same order, or equal runs would
 * compare as different.
 */
using System.Text.Json.Nodes;
using Rumbo.Engine;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.Boot;
using Rumbo.Recording;
using Rumbo.Scenes;
using Rumbo.Tests.UI;

namespace Rumbo.Tests.Recording;

public sealed class RecordReplayTests : IDisposable
{
    /// <summary>
    /// Counted in frames: 2 minutes of 60 seconds at 60 frames, 7200 in all.
    /// </summary>
    private const int TWO_MINUTES = 2 * 60 * 60;

    private readonly string _folder = Directory.CreateTempSubdirectory("rumbo-record-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_played_run_replays_to_the_same_end_and_a_press_moved_to_another_frame_does_not()
    {
        var path = Path.Combine(_folder, "run.jsonl");
        var purchaseFrame = Record(path);

        var (matched, output) = Replay(path);
        Assert.True(matched, output);
        Assert.Contains("Replay matched the recording: " + TWO_MINUTES + " frames", output);

        var moved = Path.Combine(_folder, "moved.jsonl");
        // The purchase comes 90 frames, or one and a half seconds, later. Nothing else in the file
        // changes, so the mismatch comes from the timing alone.
        File.WriteAllLines(moved, MoveEvents(File.ReadAllLines(path), purchaseFrame, purchaseFrame + 90));
        (matched, output) = Replay(moved);
        Assert.False(matched, output);
        Assert.Contains("Replay did NOT match the recording", output);
    }

    [Fact]
    public void A_replay_that_logs_an_error_is_no_clean_match_even_when_it_ends_the_same()
    {
        var path = Path.Combine(_folder, "quiet.jsonl");
        Record(path, frames: 300, play: false);

        // The error is logged after the last replayed frame and leaves the game state alone, so
        // the logged error alone must turn the verdict. Its line break comes out as a space in the
        // message.
        var (matched, output) = Replay(path, during: static () => global::Rumbo.Engine.Diagnostics.EngineLog.Error("The autosave task failed:\nat line two"));

        Assert.False(matched, output);
        Assert.Contains("Replay did NOT match the recording: the replay logged 1 error (the first: The autosave task failed: at line two).", output);
        Assert.DoesNotContain("Replay matched", output);
    }

    [Fact]
    public void A_replay_works_in_a_folder_of_its_own_and_never_over_a_save()
    {
        var path = Path.Combine(_folder, "short.jsonl");
        Record(path, frames: 300, play: false);
        var player = Path.Combine(_folder, "player");
        var store = PreferenceStore.Open(player);
        store.SetString("mine", "keep");
        store.Save();
        var before = File.ReadAllBytes(Path.Combine(player, PreferenceStore.FILE_NAME));

        var errors = new StringWriter();
        // Naming a folder that already holds a save, without `force`, gives null and a message.
        // The byte comparison shows the save was left untouched.
        Assert.Null(ReplaySession.Prepare(path, ScreenFixture.DATA_DIRECTORY, force: false, player, errors));
        Assert.Contains("the folder is not empty", errors.ToString());
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(player, PreferenceStore.FILE_NAME)));

        string own;
        // Without a folder the session makes its own under the temp path and deletes it on
        // disposal, so the path is copied out for the check afterwards.
        using (var replay = ReplaySession.Prepare(path, ScreenFixture.DATA_DIRECTORY, force: false, null, errors)!)
        {
            own = replay.DataDirectory;
            Assert.StartsWith(Path.GetTempPath(), own);
            Assert.True(Directory.Exists(own));
        }

        Assert.False(Directory.Exists(own));
    }

    // Plays the tutorial with the pointer, taps on, pauses and comes back, and ends after two game minutes.
    private static long Record(string path, int frames = TWO_MINUTES, bool play = true)
    {
        RunRecorder? recorder = null;
        long purchaseFrame = 0;
        // The recorder starts before the scenes are installed, so that it also covers what happens
        // while they start; the replay begins at the same point.
        using var game = new ScreenFixture(PreferenceStore.InMemory(), beforeInstall: host =>
            recorder = RunRecording.Begin(host, path, ScreenFixture.DATA_DIRECTORY, headless: true));
        using (recorder)
        {
            if (play)
            {
                // Input from a click is taken in by the next frame to run, so the purchase is
                // recorded under the current count plus one.
                purchaseFrame = game.Host.Time.FrameCount + 1;
                game.Click(game.Products.GetFirstButton()!);
                Assert.True(game.StageState.Products[0].IsAcquired);
                game.TapUntilMoneyWaits();
                game.Click(game.RoadPoint);
                game.Click(game.Wallet.CollectButton!);
                game.Click(game.CollectPopup.CollectBtn!);
                var carTab = game.Switcher.Panels.Single(p => p.Type == GameSceneBuilder.CAR_TAB).Tab!.GetComponent<Button>()!;
                game.Click(carTab);
                game.Click(game.Upgrades.AutoDriveUpgradeItem!.PressButton!);
                game.Host.RunFrames(600);
                game.Host.Pause(true);
                game.Host.RunFrames(120);
                game.Host.Pause(false);
                for (var i = 0; i < 20; i++)
                {
                    game.Click(game.RoadPoint, 10);
                }
            }

            // Tops the run up to a fixed total however many frames the play used, which must be
            // fewer than `frames`.
            game.Host.RunFrames(frames - game.Host.Time.FrameCount);
            // Taken before quitting, since `Quit` can still change the game; the stored state is
            // read only after the save.
            var world = WorldDigest.Of(game.Host);
            game.Host.Quit();
            game.Host.Preferences.Save();
            recorder!.End(new RunOutcome(RunRecording.StoredGameState(game.Host), world));
        }

        return purchaseFrame;
    }

    // Replays as the app does headless: a fresh host on the recorded clock and seed, in the replay's own folder.
    private static (bool Matched, string Output) Replay(string path, Action? during = null)
    {
        var output = new StringWriter();
        // The verdict is reported through the engine log, so the log goes into the same writer as
        // the messages from `Prepare`.
        void Log(global::Rumbo.Engine.Diagnostics.LogEntry entry) => output.WriteLine(entry.Message);
        global::Rumbo.Engine.Diagnostics.EngineLog.Logged += Log;
        try
        {
            return Replay(path, output, during);
        }
        finally
        {
            // The log event is static, so a handler left behind would keep writing the messages of
            // later tests into this writer.
            global::Rumbo.Engine.Diagnostics.EngineLog.Logged -= Log;
        }
    }

    private static (bool Matched, string Output) Replay(string path, StringWriter output, Action? during)
    {
        using var replay = ReplaySession.Prepare(path, ScreenFixture.DATA_DIRECTORY, force: false, null, output);
        Assert.NotNull(replay);
        // Clears process-wide state left by the recording, so the replay starts as a new process
        // would; the reset at the end does the same for whatever runs next.
        ProcessState.Reset();
        using var host = new GameHost(replay.Clock, replay.Header.Seed) { Preferences = PreferenceStore.Open(replay.DataDirectory) };
        // Has to come before `Install`, as in the recording, so that both cover the scenes from
        // their first moment.
        replay.Begin(host);
        GameScenes.Install(host, new RumboSettings { ContentDirectory = ScreenFixture.DATA_DIRECTORY });
        replay.RunHeadless(host);
        during?.Invoke();
        var world = WorldDigest.Of(host);
        host.Quit();
        host.Preferences.Save();
        var matched = replay.Verdict(host, new RunOutcome(RunRecording.StoredGameState(host), world));
        ProcessState.Reset();
        return (matched, output.ToString());
    }

    // Takes the events of one frame and puts them in front of another frame's.
    private static IEnumerable<string> MoveEvents(string[] lines, long from, long to)
    {
        JsonNode? events = null;
        var result = lines.Select(line => JsonNode.Parse(line)).ToList();
        foreach (var line in result)
        {
            // Lines without an "f" value, such as a header, give null here and are passed over.
            if (line!["f"]?.GetValue<long>() == from)
            {
                // A JSON node can have only one parent, so a copy is taken before it is attached
                // to another line.
                events = line["e"]!.DeepClone();
                line.AsObject().Remove("e");
            }
        }

        // Fails the test if the chosen frame had no events, since the edited file would then be
        // the same run.
        Assert.NotNull(events);
        foreach (var line in result)
        {
            if (line!["f"]?.GetValue<long>() == to)
            {
                var list = (JsonArray)events!;
                // Events already on the target frame are appended after the moved ones and keep
                // their own order; a frame without any yields an empty list.
                foreach (var old in (line["e"] as JsonArray)?.Select(e => e!.DeepClone()).ToList() ?? [])
                {
                    list.Add(old);
                }

                line.AsObject().Remove("e");
                line["e"] = list;
            }
        }

        return result.Select(line => line!.ToJsonString());
    }
}
