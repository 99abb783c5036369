using System.Diagnostics;
using Rumbo.App.Hosting;
using Rumbo.App.Tests.Support;
using Rumbo.Services.Configuration.Settings;

namespace Rumbo.App.Tests;

/// <summary>The settings through the real app, run as a child process: faults stop the start, secrets stay hidden.</summary>
[Collection(WindowCollection.NAME)]
public sealed class SettingsAppTests : IDisposable
{
    /// <summary>
    /// Distinctive enough that finding it anywhere in the output can only mean the secret leaked.
    /// </summary>
    private const string PASSWORD = "n0t-in-any-output-7f3c";
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(60);

    private readonly TempDirectory _data = new();
    private readonly TempDirectory _config = new();

    public void Dispose()
    {
        _data.Dispose();
        _config.Dispose();
    }

    private string LogFile => _data.File(DataLocations.LOG_FILE_NAME);

    /// <summary>
    /// Lies under the directory passed as XDG_CONFIG_HOME, so a test can write settings without
    /// touching those of the user who runs it. The Rumbo folder does not exist at first and must be
    /// created before writing.
    /// </summary>
    private string UserFile => Path.Combine(_config.Path, "Rumbo", UserSettingsFile.FILE_NAME);

    private AppResult Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        // The caller's variables are copied, and the configuration directory is set last, so it
        // wins over an entry of the same name and the caller's dictionary stays unchanged.
        var variables = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>()) { ["XDG_CONFIG_HOME"] = _config.Path };
        using var app = AppProcess.Start(variables, args);
        return app.WaitForExit(TIMEOUT);
    }

    /// <summary>
    /// The frame limit makes the game end by itself, so WaitForExit returns without a Terminate
    /// call.
    /// </summary>
    private AppResult RunHeadless(IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Run(environment, ["--headless", "--frames", "30", "--data-dir", _data.Path, .. args]);

    [Theory]
    [InlineData("flag", "Ads:Colour=red", "The setting Ads:Colour from the flag --set: unknown setting")]
    [InlineData("variable", "RUMBO_Display__FrameRate=fast", "The setting Display:FrameRate from the variable RUMBO_Display__FrameRate: needs a whole number")]
    [InlineData("file", "{ \"Ads\": { \"FillRate\": 3 } }", "The setting Ads:FillRate from the settings file {file}: must be from 0 to 1, found 3")]
    [InlineData("flag", "Feedback:Password=" + PASSWORD, "The setting Feedback:Password from the flag --set: a secret is not taken from the command line")]
    [InlineData("file", "[1, 2", "The settings file {file}: not a valid JSON object")]
    [InlineData("pipe", "", "The settings file {file}: the file is not a regular file (a device, a pipe or a socket)")]
    [InlineData("/dev/urandom", "", "The settings file {file}: the file is not a regular file (a device, a pipe or a socket)")]
    [InlineData("folder", "", "The settings file {file}: the file is a directory, not a file")]
    public void A_bad_setting_stops_the_start_with_one_line_and_exit_code_1(string where, string given, string message)
    {
        var environment = new Dictionary<string, string?>();
        var args = new List<string>();
        switch (where)
        {
            case "file":
                Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
                File.WriteAllText(UserFile, given);
                break;
            case "variable":
                environment[given[..given.IndexOf('=')]] = given[(given.IndexOf('=') + 1)..];
                break;
            case "pipe":
                Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
                using (var mkfifo = Process.Start("mkfifo", [UserFile]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "folder":
                Directory.CreateDirectory(UserFile);
                break;
            case "/dev/urandom":
                Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
                File.CreateSymbolicLink(UserFile, where);
                break;
            default:
                args.AddRange(["--set", given]);
                break;
        }

        var result = RunHeadless(environment, [.. args]);

        Assert.Equal(ExitCodes.START_FAILED, result.ExitCode);
        var lines = result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var complaint = Assert.Single(lines);
        Assert.StartsWith("Rumbo could not start: " + message.Replace("{file}", UserFile, StringComparison.Ordinal), complaint);
        Assert.DoesNotContain("   at ", result.StandardError);
        Assert.DoesNotContain(PASSWORD, result.StandardError + result.StandardOutput);
        if (where == "flag" && given.StartsWith("Feedback:Password", StringComparison.Ordinal))
        {
            Assert.Contains("RUMBO_Feedback__Password", complaint);
        }
    }

    [Fact]
    public void Print_settings_shows_every_setting_with_its_source_and_exits_0()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
        File.WriteAllText(UserFile, "{ \"Rating\": { \"RemindRating\": 7 } }");

        // Ads:FillRate is given twice to show that the later flag wins: 0.5 is expected below, not
        // 0.25. The other two values come from the variable and the file, so each source is seen
        // in one print.
        var result = Run(new Dictionary<string, string?> { ["RUMBO_Ads__VideoSeconds"] = "9" },
            "--print-settings", "--set", "Ads:FillRate=0.25", "--set", "Ads:FillRate=0.5");

        Assert.True(result.ExitCode == ExitCodes.OK, result.ToString());
        var lines = result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var key in SettingsCatalog.Keys)
        {
            // The space after the name keeps a key from also matching the line of a longer key
            // that begins with the same text.
            Assert.Single(lines, l => l.StartsWith(key.Name + " ", StringComparison.Ordinal));
        }

        Assert.Matches(@"Ads:FillRate +\= 0\.5  \(the flag --set\)", result.StandardOutput);
        Assert.Matches(@"Ads:VideoSeconds +\= 9  \(the variable RUMBO_Ads__VideoSeconds\)", result.StandardOutput);
        Assert.Matches(@"Rating:RemindRating +\= 7  \(the settings file " + System.Text.RegularExpressions.Regex.Escape(UserFile) + @"\)", result.StandardOutput);
        Assert.Matches(@"Analytics:GameId +\= rumbo  \(the build's data .*services\.json\)", result.StandardOutput);
        Assert.Matches(@"Feedback:Password +\= \(unset\)  \(the game's default\)", result.StandardOutput);
        Assert.False(Directory.Exists(_data.Path) && File.Exists(LogFile), "printing the settings starts no game");
    }

    [Fact]
    public void Variables_of_other_programs_and_bare_sections_are_ignored_and_never_echoed()
    {
        var environment = new Dictionary<string, string?> { ["RUMBO_GAME"] = "x", ["RUMBO_ads"] = "1", ["RUMBO_Feedback"] = PASSWORD };

        var run = RunHeadless(environment);

        Assert.True(run.ExitCode == ExitCodes.OK, run.ToString());
        Assert.DoesNotContain("   at ", run.StandardError);
        Assert.DoesNotContain(PASSWORD, File.ReadAllText(LogFile) + run.StandardOutput + run.StandardError);
    }

    [Fact]
    public void Print_settings_hides_the_user_name_and_password_of_an_address()
    {
        var result = Run(new Dictionary<string, string?> { ["RUMBO_Analytics__EventsUrl"] = $"http://maker:{PASSWORD}@127.0.0.1:9/hp/events" }, "--print-settings");

        Assert.True(result.ExitCode == ExitCodes.OK, result.ToString());
        Assert.Matches(@"Analytics:EventsUrl +\= http://\*\*\*@127\.0\.0\.1:9/hp/events  \(the variable RUMBO_Analytics__EventsUrl\)", result.StandardOutput);
        Assert.DoesNotContain(PASSWORD, result.StandardOutput + result.StandardError);
        Assert.DoesNotContain("maker", result.StandardOutput);
    }

    [Fact]
    public void The_password_set_by_the_environment_appears_neither_in_the_log_nor_in_the_printed_settings()
    {
        var environment = new Dictionary<string, string?> { ["RUMBO_Feedback__Password"] = PASSWORD };

        // The debug run is checked as well as the plain print, because the log names the setting
        // and its source and could easily carry the value along.
        var run = RunHeadless(environment, "--debug");
        var printed = Run(environment, "--print-settings");

        Assert.True(run.ExitCode == ExitCodes.OK, run.ToString());
        var log = File.ReadAllText(LogFile);
        Assert.Contains("Feedback:Password (the variable RUMBO_Feedback__Password)", log);
        Assert.DoesNotContain(PASSWORD, log + run.StandardOutput + run.StandardError);
        Assert.Equal(ExitCodes.OK, printed.ExitCode);
        // A secret that is set prints as three asterisks, while one without a value prints as
        // (unset), so the reader can tell the two apart without seeing it.
        Assert.Matches(@"Feedback:Password +\= \*\*\*  \(the variable RUMBO_Feedback__Password\)", printed.StandardOutput);
        Assert.DoesNotContain(PASSWORD, printed.StandardOutput + printed.StandardError);
    }

    [DisplayFact]
    public void Full_screen_and_the_frame_rate_from_the_settings_reach_the_window()
    {
        // Runs without the headless flag, since the log lines checked below come from a real
        // window.
        var result = Run(null, "--frames", "30", "--data-dir", _data.Path, "--set", "Display:FullScreen=true", "--set", "Display:FrameRate=30");

        Assert.True(result.ExitCode == ExitCodes.OK, result.ToString());
        var log = File.ReadAllText(LogFile);
        Assert.Contains("Window: frame rate 30 per second.", log);
        Assert.Contains("Window: full screen.", log);
    }

    [XdotoolFact]
    public void F11_in_the_window_toggles_full_screen_and_the_next_start_keeps_the_choice()
    {
        // No frame limit is given, so the game stays open until Terminate is called. Run would
        // block until the exit, which is why the process is started directly, with the
        // configuration directory passed by hand so that the next start finds the saved choice.
        using (var app = AppProcess.Start(new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = _config.Path }, "--data-dir", _data.Path, "--set", "Display:FrameRate=50"))
        {
            WaitForLog(app, "Window: frame rate 50 per second.", 1);
            // The sync option makes the search wait until the window exists. It prints one window
            // id per line, and the first is used.
            var window = Xdotool("search", "--sync", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            // With no window manager, keys go to the window under the pointer.
            Xdotool("mousemove", "--window", window, "100", "100");
            Xdotool("key", "F11");
            // The change must be logged before the game is ended, or the key press might not have
            // been handled yet.
            WaitForLog(app, "Window: full screen.", 1);
            app.Terminate();
            Assert.True(app.WaitForExit(TIMEOUT).ExitCode == ExitCodes.OK);
        }

        var again = Run(null, "--frames", "20", "--data-dir", _data.Path);

        Assert.True(again.ExitCode == ExitCodes.OK, again.ToString());
        // One line comes from the key press and one from the second start, which was given no full
        // screen flag. The log keeps the lines of the earlier run, so 1 + 1 = 2 proves that the
        // choice was stored.
        Assert.Equal(2, Count(File.ReadAllText(LogFile), "Window: full screen."));
    }

    [XdotoolFact]
    public void In_debug_mode_F1_lays_the_console_over_the_game_in_the_window()
    {
        var plain = _data.File("plain.png");
        var console = _data.File("console.png");
        // The reference picture is also taken in debug mode, so that mode alone cannot account for
        // the difference in brightness.
        Assert.Equal(ExitCodes.OK, Run(null, "--debug", "--frames", "60", "--data-dir", _data.Path, "--screenshot", plain).ExitCode);

        // 300 frames at 50 per second last about six seconds, which leaves time to find the window
        // and press F1 before the run ends by itself.
        using (var app = AppProcess.Start(new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = _config.Path },
            "--debug", "--frames", "300", "--data-dir", _data.Path, "--screenshot", console, "--set", "Display:FrameRate=50"))
        {
            WaitForLog(app, "Window: frame rate 50 per second.", 1);
            var window = Xdotool("search", "--sync", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Xdotool("mousemove", "--window", window, "100", "100");
            Xdotool("key", "F1");
            Assert.Equal(ExitCodes.OK, app.WaitForExit(TIMEOUT).ExitCode);
        }

        // The console's dark panel covers the whole game: the picture is far darker than the game alone.
        Assert.InRange(Brightness(PngImage.Load(console)), 0.0, 0.5 * Brightness(PngImage.Load(plain)));
    }

    /// <summary>
    /// Mean of red, green and blue over the picture, from 0 for black to 1 for white; alpha is
    /// skipped. A single pixel of 255, 0, 0 gives 255 / (1 * 3 * 255), about 0.33. Being a mean, it
    /// does not depend on the picture's size. The image must have at least one pixel.
    /// </summary>
    private static double Brightness(PngImage image)
    {
        double sum = 0;
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            sum += image.Rgba[i] + image.Rgba[i + 1] + image.Rgba[i + 2];
        }

        return sum / (image.Rgba.Length / 4 * 3 * 255.0);
    }

    [Fact]
    public void The_readme_table_names_every_setting()
    {
        // The path climbs five levels from the app's output directory to reach the readme, so
        // moving either one breaks this test.
        var readme = File.ReadAllText(Path.Combine(AppProcess.AppDirectory, "..", "..", "..", "..", "..", "README.md"));

        // The name must fill a table cell in backticks; a mention in running text does not count.
        Assert.All(SettingsCatalog.Keys, key => Assert.Contains("| `" + key.Name + "` |", readme));
    }

    /// <summary>
    /// Counts matches that do not overlap, as each search resumes after the last match: "aa" is
    /// found twice in "aaaa". The part must not be empty, because the search would then never
    /// advance.
    /// </summary>
    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>
    /// Polls the log until the text has appeared the given number of times since the file began,
    /// lines of earlier runs in the same data directory included. A game that has ended fails the
    /// wait at once with its result, rather than using up the whole timeout.
    /// </summary>
    private void WaitForLog(AppProcess app, string text, int times)
    {
        var deadline = DateTime.UtcNow + TIMEOUT;
        while (DateTime.UtcNow < deadline)
        {
            if (app.HasExited)
            {
                throw new InvalidOperationException($"The game ended before '{text}' was logged: {app.WaitForExit(TIMEOUT)}");
            }

            // The file may not exist yet just after the start, which counts as not logged.
            if (File.Exists(LogFile) && Count(ReadShared(LogFile), text) >= times)
            {
                return;
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException($"'{text}' never appeared in {LogFile}.");
    }

    private static string ReadShared(string path)
    {
        // Sharing for both reading and writing lets the log be read while the running game still
        // holds it open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Arguments go in as a list, so none needs quoting. An exit code other than zero fails the
    /// test here with the tool's own message, instead of later as a key press that had no effect.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Output is drained before the wait, since a child that fills the pipe would otherwise
        // block and never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
        return output;
    }
}
