/*
 * Runs the built game as a child process through AppProcess and judges it by its exit code, its
 * printed lines and the recording it leaves. Most tests go the same way: a first run writes a
 * recording into the test's own temporary directory, a second run replays it, and the replay
 * itself reports whether it reached the recorded end. A recording is read here as lines of text,
 * the first being its header and the last its end state. The click test also drives a real window
 * with xdotool, through the helpers at the end of the class.
 */
using System.Diagnostics;
using System.Globalization;
using Rumbo.App.Tests.Support;
using Rumbo.Engine.Persistence;
using Rumbo.Services.Shell;

namespace Rumbo.App.Tests;

/// <summary>The built game recording and replaying runs as a child process, as a player or a maker runs it.</summary>
[Collection(WindowCollection.NAME)]
public sealed class RecordedRunTests : IDisposable
{
    /// <summary>
    /// Bounds each wait for a game process and also the search for its window, so a hung game fails
    /// the test instead of stopping the whole run.
    /// </summary>
    private static readonly TimeSpan TIME_OUT = TimeSpan.FromSeconds(120);

    private readonly TempDirectory _temp = new();

    public void Dispose() => _temp.Dispose();

    // The tutorial played once in the window with the pointer (scripts/record-tutorial.sh); it must replay
    // headless to the same end, and it really is the tutorial played to its end.
    [Fact]
    public void The_recorded_tutorial_replays_headless_to_the_same_end()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Recordings", "tutorial.jsonl");

        var result = AppProcess.Run(TIME_OUT, "--headless", "--replay", path);

        Assert.True(result.ExitCode == 0, result.ToString());
        // Exactly one line may report the match, so a replay that printed it twice would fail as
        // well.
        Assert.Single(result.StandardOutput.Split('\n'), line => line.Contains("Replay matched the recording: ", StringComparison.Ordinal));
        // The end state is itself JSON held in a string. GetValue undoes the escaping, so the next
        // check can look for plain quotes.
        var state = System.Text.Json.Nodes.JsonNode.Parse(File.ReadLines(path).Last())!["end"]!["state"]!.GetValue<string>();
        Assert.Contains("\"DidTutorial\":true", state);
    }

    [Fact]
    public void A_damaged_recording_is_refused_in_one_line_without_a_stack_trace()
    {
        var path = _temp.File("damaged.jsonl");
        File.WriteAllText(path, "{\"recording\":\"rumbo-recording\",\"format\":1}\n");

        var result = AppProcess.Run(TIME_OUT, "--headless", "--replay", path);

        Assert.True(result.ExitCode == 1, result.ToString());
        // Empty entries are dropped, so the newline that ends the message does not count as a
        // second line.
        var line = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("damaged.jsonl is damaged at line 1: '", line);
        Assert.Contains("is missing", line);
        // .NET begins each frame of a printed stack trace with these spaces and "at".
        Assert.DoesNotContain("   at ", result.StandardError);
    }

    [Fact]
    public void A_recording_of_other_content_is_replayed_only_when_forced()
    {
        var path = _temp.File("run.jsonl");
        var recorded = AppProcess.Run(TIME_OUT, "--headless", "--frames", "120", "--record", path, "--data-dir", _temp.File("player"));
        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        var content = _temp.File("content");
        // The build's own data is copied before it is changed, because the other tests run the
        // game on it.
        CopyDirectory(Path.Combine(AppProcess.AppDirectory, "data"), content);
        // A newline after the JSON changes the file but none of its values, so even a difference
        // without meaning must be noticed.
        File.AppendAllText(Path.Combine(content, "game.json"), "\n");

        // The two replays differ only in --force, so the flag alone accounts for the different
        // outcomes.
        var refused = AppProcess.Run(TIME_OUT, "--headless", "--replay", path, "--content", content);
        var forced = AppProcess.Run(TIME_OUT, "--headless", "--replay", path, "--content", content, "--force");

        Assert.True(refused.ExitCode == 1, refused.ToString());
        Assert.Contains("other authored data than this build's; replay it anyway with --force", refused.StandardError);
        Assert.True(forced.ExitCode == 0, forced.ToString());
        Assert.Contains("replaying it anyway (--force)", forced.StandardError);
        Assert.Contains("Replay matched the recording: 120 frames", forced.StandardOutput);
    }

    [Fact]
    public void A_replay_runs_with_the_recorded_settings_not_the_machines()
    {
        var path = _temp.File("settings.jsonl");
        var recorded = AppProcess.Run(TIME_OUT, "--headless", "--frames", "600", "--record", path, "--data-dir", _temp.File("player"),
            "--set", "Ads:FillRate=0", "--set", "Ads:LoadDelaySeconds=1");
        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        // The header must carry both settings, since the replay below is not given them on its
        // command line.
        var header = File.ReadLines(path).First();
        Assert.Contains("\"Ads:FillRate=0\"", header);
        Assert.Contains("\"Ads:LoadDelaySeconds=1\"", header);

        // The double underscore is .NET's way to write the colon of a setting's name in an
        // environment variable. This sets the fill rate to 1 against the recorded 0, so a replay
        // that listened to the machine would be working from another value.
        using var app = AppProcess.Start(new Dictionary<string, string?> { ["RUMBO_Ads__FillRate"] = "1" }, "--headless", "--replay", path);
        var replayed = app.WaitForExit(TIME_OUT);

        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        Assert.Contains("Replay matched the recording: 600 frames", replayed.StandardOutput);
        // Both settings are reported as coming from --set, though this process got no such flag:
        // they come from the recording, and the environment variable is not named.
        Assert.Contains("Settings from outside the build's data: Ads:FillRate (the flag --set), Ads:LoadDelaySeconds (the flag --set).", replayed.StandardOutput);
    }

    [DisplayFact]
    public void A_run_recorded_in_the_window_replays_to_the_same_end_headless_and_in_the_window()
    {
        var path = _temp.File("window.jsonl");
        var recorded = AppProcess.Run(TIME_OUT, "--frames", "240", "--record", path, "--data-dir", _temp.File("player"));
        Assert.True(recorded.ExitCode == 0, recorded.ToString());

        var headless = AppProcess.Run(TIME_OUT, "--headless", "--replay", path);
        var window = AppProcess.Run(TIME_OUT, "--replay", path, "--screenshot", _temp.File("last.png"));

        Assert.True(headless.ExitCode == 0, headless.ToString());
        Assert.Contains("Replay matched the recording: 240 frames", headless.StandardOutput);
        Assert.True(window.ExitCode == 0, window.ToString());
        Assert.Contains("Replay matched the recording: 240 frames", window.StandardOutput);
        Assert.True(File.Exists(_temp.File("last.png")));
    }

    // Instant clicks (xdotool click 1: press and release with no frame between) in the window: the first
    // product the tutorial points at, then the road. Each reaches the recording as a press and a release,
    // and the recording replays to the same end.
    [XdotoolFact]
    public void Instant_clicks_recorded_in_the_window_replay_to_the_same_end()
    {
        const int roadClicks = 10;
        var path = _temp.File("clicks.jsonl");
        var player = _temp.File("player");
        Directory.CreateDirectory(player);
        // Stored before the game starts, in the same directory it is then given as --data-dir, so
        // the agreement is already there when the game opens its preferences.
        TermsPopup.StoreAgreement(PreferenceStore.Open(player));
        using (var app = AppProcess.Start("--record", path, "--data-dir", player))
        {
            var window = FindWindow(app.Id);
            // The window is moved to the screen's middle after it appears, and the welcome fader goes.
            Thread.Sleep(3000);
            // The places of a 540 x 960 window, as scripts/record-tutorial.sh clicks them.
            Click(window, 450, 692, settle: 1000);
            for (var i = 0; i < roadClicks; i++)
            {
                Click(window, 268, 420, settle: 200);
            }

            // Ending the game this way must still give exit code 0, and the wait lets it finish
            // writing before the recording is read below.
            app.Terminate();
            var recorded = app.WaitForExit(TIME_OUT);
            Assert.True(recorded.ExitCode == 0, recorded.ToString());
        }

        var lines = File.ReadAllLines(path);
        // One click on the product and ten on the road make 11 presses. They are summed over all
        // lines because Count can find several in one line.
        Assert.Equal(1 + roadClicks, lines.Sum(l => Count(l, "[\"down\",")));
        Assert.Equal(1 + roadClicks, lines.Sum(l => Count(l, "[\"up\",")));
        var end = System.Text.Json.Nodes.JsonNode.Parse(lines[^1])!["end"]!["state"]!.GetValue<string>();
        Assert.Contains("\"IsAcquired\":true", end);

        var replayed = AppProcess.Run(TIME_OUT, "--headless", "--replay", path);

        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        Assert.Contains("Replay matched the recording", replayed.StandardOutput);
    }

    private static int Count(string line, string part)
    {
        var count = 0;
        // Each search starts after the last match, so matches do not overlap: "aa" is found twice
        // in "aaaa". The part must not be empty, or the search would never move on.
        for (var at = line.IndexOf(part, StringComparison.Ordinal); at >= 0; at = line.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    private static void Click(string window, int x, int y, int settle)
    {
        // The position is relative to the window, not the screen. The short sleep lets the move
        // arrive before the press, and settle gives the game time to act on the click before the
        // next one.
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Xdotool("click", "1");
        Thread.Sleep(settle);
    }

    private static string FindWindow(int pid)
    {
        var clock = Stopwatch.StartNew();
        // Asks again every 100 ms until xdotool prints something, and takes the first line if
        // several windows match. The exit code is ignored, because finding nothing is normal while
        // the game is starting.
        while (clock.Elapsed < TIME_OUT)
        {
            var (_, found) = RunXdotool("search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Rumbo$");
            var first = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (first != null)
            {
                return first;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("The game's window did not appear.");
    }

    private static void Xdotool(params string[] args) => Tools.Run("xdotool", args);

    private static (int Code, string Output) RunXdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            // Each argument is passed on as it is, with no shell between, so the pattern ^Rumbo$
            // needs no quoting.
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit(5000);
        return (process.ExitCode, output);
    }

    /// <summary>
    /// Copies only the files directly inside the directory, not those in subdirectories. The target
    /// must not hold files of the same names yet, since File.Copy refuses to overwrite.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }
}
