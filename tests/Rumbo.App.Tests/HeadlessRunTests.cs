/*
 * Starts the built app as a child process through AppProcess and judges it from outside, by its
 * exit code, its standard error and the log it leaves in a temporary data folder. Runs that end by
 * themselves go through Run, which returns the result. Runs without a frame limit go through
 * Start, then WaitForLog to know how far the app has come, then Terminate and WaitForExit.
 */
using Rumbo.App.Hosting;
using Rumbo.App.Tests.Support;

namespace Rumbo.App.Tests;

/// <summary>The built game run headless as a child process, as scripts and CI run it.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Bounds each wait on its own, for an exit as for a log line, so a test with several waits can
    /// last several times this long.
    /// </summary>
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own folder and never finds a
    /// log line left by another.
    /// </summary>
    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    private string LogFile => _data.File(DataLocations.LOG_FILE_NAME);

    [Fact]
    public void A_headless_run_of_300_frames_ends_cleanly_and_writes_the_log_in_the_data_folder()
    {
        var result = AppProcess.Run(TIMEOUT, "--headless", "--frames", "300", "--data-dir", _data.Path);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(LogFile), $"no log at {LogFile}");
        var log = File.ReadAllText(LogFile);
        Assert.Contains("Rumbo starting headless", log);
        Assert.Contains("Rumbo stopped after 300 frames.", log);
    }

    [Fact]
    public void A_screenshot_asked_of_a_headless_run_is_explained_not_faked()
    {
        var shot = _data.File("shot.png");

        var result = AppProcess.Run(TIMEOUT, "--headless", "--frames", "10", "--data-dir", _data.Path, "--screenshot", shot);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.False(File.Exists(shot));
        Assert.Contains("no screenshot", File.ReadAllText(LogFile));
    }

    [Fact]
    public void A_terminate_signal_ends_an_endless_run_through_quit_like_the_close_button()
    {
        using var app = AppProcess.Start("--headless", "--data-dir", _data.Path);
        // The log line only tells that the start has begun; the pause lets the run get further
        // before the signal comes.
        WaitForLog("Rumbo starting");
        Thread.Sleep(200);

        app.Terminate();
        var result = app.WaitForExit(TIMEOUT);

        Assert.True(result.ExitCode == 0, result.ToString());
        // The count depends on when the signal lands, so any number of frames will do.
        Assert.Matches(@"Rumbo stopped after \d+ frames\.", File.ReadAllText(LogFile));
    }

    [Fact]
    public void With_watch_an_edit_of_the_data_reloads_it_and_a_broken_edit_is_logged_in_one_line_and_the_game_goes_on()
    {
        var content = _data.File("content");
        Directory.CreateDirectory(content);
        // The edits below go to a copy, because the built app's own data folder is also read by
        // other tests here.
        foreach (var file in Directory.GetFiles(Path.Combine(AppProcess.AppDirectory, "data")))
        {
            File.Copy(file, Path.Combine(content, Path.GetFileName(file)));
        }

        var economy = Path.Combine(content, "economy.json");
        var text = File.ReadAllText(economy);
        using var app = AppProcess.Start("--headless", "--watch", "--content", content, "--data-dir", _data.Path);
        // Editing before the watch is reported could let the change slip by unseen, and the wait
        // for the reload would then time out.
        WaitForLog("Watching " + content);

        File.WriteAllText(economy, text.Replace("\"FirstUnitPrice\": 30", "\"FirstUnitPrice\": 45", StringComparison.Ordinal));
        WaitForLog("The data in " + content + " is reloaded.");
        // Both edits start from the text first read, so this one turns 30 into -1, not 45 into -1.
        // Replace leaves the text as it is when the exact fragment, spacing included, is not in
        // the file.
        File.WriteAllText(economy, text.Replace("\"FirstUnitPrice\": 30", "\"FirstUnitPrice\": -1", StringComparison.Ordinal));
        WaitForLog("The data was not reloaded: ");
        // Leaves time for a second complaint to be written, which the Assert.Single below would
        // catch.
        Thread.Sleep(200);

        app.Terminate();
        var result = app.WaitForExit(TIMEOUT);

        Assert.True(result.ExitCode == 0, result.ToString());
        var complaint = Assert.Single(ReadShared(LogFile).Split('\n'), line => line.Contains("The data was not reloaded", StringComparison.Ordinal));
        Assert.Contains("economy.json", complaint, StringComparison.Ordinal);
        // The closing line shows that the app was still running after the bad edit and ended
        // through its normal stop.
        Assert.Matches(@"Rumbo stopped after \d+ frames\.", ReadShared(LogFile));
    }

    [Theory]
    [InlineData("missing", "the data folder does not exist")]
    [InlineData("empty", "the file is missing")]
    [InlineData("broken", "not valid JSON")]
    public void Broken_content_stops_the_start_with_one_line_naming_the_fault(string content, string fault)
    {
        var folder = _data.File("content");
        if (content != "missing")
        {
            Directory.CreateDirectory(folder);
        }

        if (content == "broken")
        {
            foreach (var file in Directory.GetFiles(Path.Combine(AppProcess.AppDirectory, "data")))
            {
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            }

            // GetFiles promises no order, so sorting makes the same file the victim wherever files
            // have the same names. Cutting its last three characters takes away the closing
            // bracket, which leaves JSON that cannot be parsed.
            var victim = Directory.GetFiles(folder, "*.json").Order().First();
            File.WriteAllText(victim, File.ReadAllText(victim)[..^3]);
        }

        var result = AppProcess.Run(TIMEOUT, "--headless", "--frames", "10", "--data-dir", _data.Path, "--content", folder);

        Assert.Equal(ExitCodes.START_FAILED, result.ExitCode);
        var lines = result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var complaint = Assert.Single(lines, line => line.StartsWith("Rumbo could not start"));
        Assert.Contains(fault, complaint);
        // Lines of a .NET stack trace begin this way, so an exception printed whole would fail
        // here.
        Assert.DoesNotContain("   at ", result.StandardError);
    }

    [Fact]
    public void Broken_settings_and_broken_content_stop_the_start_with_the_settings_one_line()
    {
        // The content is read beside the settings; its fault is not told over theirs.
        var folder = _data.File("content");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.Combine(AppProcess.AppDirectory, "data")))
        {
            var text = File.ReadAllText(file);
            // Only game.json loses its end; the other files are copied whole, so the content has
            // just this one fault beside the unknown setting.
            File.WriteAllText(Path.Combine(folder, Path.GetFileName(file)), Path.GetFileName(file) == "game.json" ? text[..^3] : text);
        }

        var result = AppProcess.Run(TIMEOUT, "--headless", "--frames", "10", "--data-dir", _data.Path, "--content", folder, "--set", "Ads:Colour=red");

        Assert.Equal(ExitCodes.START_FAILED, result.ExitCode);
        var lines = result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Fails on two matching lines as well as on none, so a report of both faults would not
        // pass.
        var complaint = Assert.Single(lines, line => line.Contains("could not start", StringComparison.Ordinal));
        Assert.StartsWith("Rumbo could not start: The setting Ads:Colour from the flag --set: unknown setting", complaint);
    }

    [Fact]
    public void Without_a_display_a_windowed_start_says_how_to_run_and_fails()
    {
        using var app = AppProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "10", "--data-dir", _data.Path);
        var result = app.WaitForExit(TIMEOUT);

        Assert.Equal(ExitCodes.START_FAILED, result.ExitCode);
        Assert.Contains("--headless", result.StandardError);
    }

    [Theory]
    [InlineData("", "it is a file, not a folder")]
    [InlineData("saves", "not-a-folder is a file, not a folder")]
    [InlineData("saves/deeper", "not-a-folder is a file, not a folder")]
    public void A_data_folder_that_is_or_lies_under_a_file_stops_the_start_with_one_line_saying_so(string below, string says)
    {
        var blocker = _data.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");

        // Path.Combine with an empty second part gives back the blocker itself. The other cases
        // put one and two levels below it, and the message must still name the file that is in the
        // way.
        var result = AppProcess.Run(TIMEOUT, "--headless", "--frames", "10", "--data-dir", Path.Combine(blocker, below));

        Assert.Equal(ExitCodes.START_FAILED, result.ExitCode);
        // No filter here: standard error must hold exactly one line that is not empty.
        var line = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("could not use the data folder", line);
        Assert.Contains(says, line);
        Assert.DoesNotContain("already exists", line);
    }

    /// <summary>
    /// Reads the whole log again every 20 ms and returns as soon as the text is anywhere in it.
    /// Earlier lines count too, so waiting twice for the same text would not wait for a second
    /// occurrence.
    /// </summary>
    private void WaitForLog(string text)
    {
        var deadline = DateTime.UtcNow + TIMEOUT;
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(LogFile) && ReadShared(LogFile).Contains(text))
            {
                return;
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException($"'{text}' never appeared in {LogFile}.");
    }

    private static string ReadShared(string path)
    {
        // Sharing for writing lets the log be read while the app still holds it open to write;
        // File.ReadAllText shares for reading only.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
