/*
 * Runs the built game as a child process under bad conditions, such as full disks, pipes and
 * devices in place of files, a second copy or repeated signals, and checks its exit code,
 * messages, log and files. AppProcess.Run serves the runs that end by themselves, AppProcess.Start
 * those where the test acts while the game is running; WaitForLog and WaitFor then hold the test
 * until the log shows how far the game has come. Each test has its own temporary folder for data,
 * copied content, recordings and pipes. Several tests need mkfifo and the devices of a Unix
 * system.
 */
using System.Text.RegularExpressions;
using Rumbo.App.Hosting;
using Rumbo.App.Tests.Support;

namespace Rumbo.App.Tests;

/// <summary>The built game run as a child process against a hostile machine: full disks, two copies, signals.</summary>
public sealed partial class HardeningRunTests : IDisposable
{
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(60);

    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    private string LogFile => _data.File(DataLocations.LOG_FILE_NAME);

    [Fact]
    public void Each_run_begins_with_a_time_stamped_line_naming_version_revision_data_folder_and_content_folder()
    {
        var result = AppProcess.Run(TIMEOUT, "--headless", "--frames", "10", "--data-dir", _data.Path);
        // The second run writes to the same log, which must then hold two beginnings, with the
        // first run's line still at the top.
        AppProcess.Run(TIMEOUT, "--headless", "--frames", "10", "--data-dir", _data.Path);

        Assert.True(result.ExitCode == ExitCodes.OK, result.ToString());
        var lines = File.ReadAllLines(LogFile);
        var content = Path.Combine(AppProcess.AppDirectory, "data");
        Assert.Matches(FirstLine(), lines[0]);
        Assert.EndsWith($"; data folder {_data.Path}; content folder {content}.", lines[0], StringComparison.Ordinal);
        Assert.Equal(2, lines.Count(line => line.Contains(" run begins; ", StringComparison.Ordinal)));
        // A message spread over several lines would leave lines without a stamp and fail here.
        Assert.All(lines, line => Assert.Matches(StampedLine(), line));
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_in_one_line_and_exits_1()
    {
        using var first = AppProcess.Start("--headless", "--data-dir", _data.Path);
        // Without this wait the second game could take the data folder first, and the roles would
        // be swapped.
        WaitForLog("run begins");

        var second = AppProcess.Run(TIMEOUT, "--headless", "--frames", "10", "--data-dir", _data.Path);

        Assert.Equal(ExitCodes.START_FAILED, second.ExitCode);
        // Compared with the whole of standard error, so any further line fails the test.
        Assert.Equal($"Rumbo is already running with the data folder {_data.Path}.", second.StandardError.Trim());
        // The refused game must not add a beginning of its own to the log of the one that is
        // running.
        Assert.Single(File.ReadAllLines(LogFile), line => line.Contains(" run begins; ", StringComparison.Ordinal));

        first.Terminate();
        Assert.Equal(ExitCodes.OK, first.WaitForExit(TIMEOUT).ExitCode);
        // Shows that the folder is free again once the first game has ended.
        var third = AppProcess.Run(TIMEOUT, "--headless", "--frames", "10", "--data-dir", _data.Path);
        Assert.True(third.ExitCode == ExitCodes.OK, third.ToString());
    }

    [Fact]
    public void A_second_terminate_signal_ends_the_game_at_once()
    {
        using var app = AppProcess.Start("--headless", "--data-dir", _data.Path);
        WaitForLog("Rumbo starting");

        app.Terminate();
        app.Terminate();
        var result = app.WaitForExit(TIMEOUT);

        // Either result is right, as the orderly quit may finish before the second signal takes
        // effect. 143 is 128 + 15, the exit code for a process ended by SIGTERM.
        Assert.True(result.ExitCode is ExitCodes.OK or 143, result.ToString());
    }

    /// <summary>
    /// Pairs a damage with the message it must cause. "missing" and "directory" are words the test
    /// acts on; any other text is written as the whole content of the looks file.
    /// </summary>
    public static TheoryData<string, string> LooksFaults => new()
    {
        { "missing", "crushable-looks.json: the file is missing" },
        { "directory", "crushable-looks.json: the file is a directory, not a file" },
        { "{ \"Version\": 1, \"Sparkle\": 1 }", "crushable-looks.json: Sparkle: unknown field" },
        { "{ \"Version\": 1, \"Kinds\": 3 }", "crushable-looks.json: Kinds: expected an object, found the number 3" },
        { "{ \"Version\": 1, \"Looks\": { \"ghost\": {} } }", "crushable-looks.json: Looks.ghost: no crushable of crushables.json has the id \"ghost\"" },
        { "{ \"Version\": 1, \"Kinds\": { \"Base\": { \"CrushClips\": [\"boom\"] } } }", "crushable-looks.json: Kinds.Base.CrushClips: no clip is named \"boom\"" },
        { "{ \"Version\": 1, \"Kinds\": { \"Base\": { \"ResistanceCurve\": [] } } }", "crushable-looks.json: Kinds.Base.ResistanceCurve: a curve needs at least one key" },
    };

    [Theory]
    [MemberData(nameof(LooksFaults))]
    public void A_fault_in_the_crushable_looks_stops_the_start_before_any_window_in_one_line(string damage, string expected)
    {
        var content = CopyContent();
        var looks = Path.Combine(content, "crushable-looks.json");
        // Removing the good copy is all the "missing" case needs, and it makes room for the
        // directory, which cannot be created where a file stands.
        File.Delete(looks);
        if (damage == "directory")
        {
            Directory.CreateDirectory(looks);
        }
        else if (damage != "missing")
        {
            File.WriteAllText(looks, damage);
        }

        // No display: had the window come first, its complaint would be the one seen.
        using var app = AppProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "10", "--data-dir", _data.Path, "--content", content);
        var result = app.WaitForExit(TIMEOUT);

        Assert.Equal(ExitCodes.START_FAILED, result.ExitCode);
        // The line break at the end would leave an empty piece, which the split drops; what
        // remains must be a single line.
        var complaint = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Rumbo could not start: ", complaint, StringComparison.Ordinal);
        Assert.Contains(expected, complaint, StringComparison.Ordinal);
        // .NET begins the lines of a stack trace this way, so the log may hold the message but no
        // trace.
        Assert.DoesNotContain("   at ", File.ReadAllText(LogFile));
    }

    [Fact]
    public void A_report_that_cannot_be_written_ends_the_run_with_its_message_and_a_failing_exit_code()
    {
        var report = _data.File("report-folder");
        // A directory at the report's path makes the write fail whatever rights the test runs
        // with.
        Directory.CreateDirectory(report);

        var result = AppProcess.Run(TIMEOUT, "--headless", "--autoplay", "0.05", "--report", report, "--data-dir", _data.Path);

        Assert.Equal(ExitCodes.OUTPUT_FAILED, result.ExitCode);
        Assert.Contains("Could not write the autoplay report to " + report, result.StandardError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("prefs.dat")]
    [InlineData("prefs.dat.prev")]
    [InlineData("prefs.dat.tmp")]
    public void A_directory_at_a_save_path_is_moved_aside_and_the_next_run_finds_its_save(string name)
    {
        var first = AppProcess.Run(TIMEOUT, "--headless", "--frames", "30", "--data-dir", _data.Path);
        Assert.True(first.ExitCode == ExitCodes.OK, first.ToString());
        var stray = _data.File(name);
        // Whether a file of this name is left by the first run depends on the row; if there is
        // one, it must go before a directory can take its name.
        if (File.Exists(stray))
        {
            File.Delete(stray);
        }

        // The inner folder keeps the stray directory from being empty, so a plain delete that is
        // not recursive could not clear it away.
        Directory.CreateDirectory(Path.Combine(stray, "inside"));

        var second = AppProcess.Run(TIMEOUT, "--headless", "--frames", "30", "--data-dir", _data.Path);
        var third = AppProcess.Run(TIMEOUT, "--headless", "--frames", "30", "--data-dir", _data.Path);

        Assert.True(second.ExitCode == ExitCodes.OK, second.ToString());
        Assert.True(third.ExitCode == ExitCodes.OK, third.ToString());
        Assert.DoesNotContain("Could not save", second.StandardError + third.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("Could not find", second.StandardError + third.StandardError, StringComparison.Ordinal);
        // Asked of the third run only: the second may still complain about what it found, but it
        // must leave a save that the next one reads.
        Assert.DoesNotContain("Preferences could not be read", third.StandardError, StringComparison.Ordinal);
        Assert.True(File.Exists(_data.File("prefs.dat")));
        // Exactly one after two runs, so the third found nothing more to move aside.
        Assert.Single(Directory.GetDirectories(_data.Path, name + ".corrupt-*"));
    }

    [Fact]
    public void A_save_linked_to_an_endless_device_falls_back_to_the_previous_generation_at_once()
    {
        var first = AppProcess.Run(TIMEOUT, "--headless", "--frames", "30", "--data-dir", _data.Path);
        Assert.True(first.ExitCode == ExitCodes.OK, first.ToString());
        File.Delete(_data.File("prefs.dat"));
        // The device yields bytes without end, so reading the save to its end would never finish;
        // the shorter limit of 30 seconds on the next run turns such a hang into a failure.
        File.CreateSymbolicLink(_data.File("prefs.dat"), "/dev/zero");

        var result = AppProcess.Run(TimeSpan.FromSeconds(30), "--headless", "--frames", "30", "--data-dir", _data.Path);

        Assert.True(result.ExitCode == ExitCodes.OK, result.ToString());
        Assert.Contains("is not a regular file", result.StandardError, StringComparison.Ordinal);
        Assert.Contains("using the previous generation", result.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_file_that_is_a_pipe_stops_the_start_at_once_in_one_line()
    {
        var content = CopyContent();
        var game = Path.Combine(content, "game.json");
        File.Delete(game);
        // Opening a pipe for reading blocks until something opens it for writing, which nothing
        // does here. The game therefore has to look at the kind of file before it opens it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [game]))
        {
            // The pipe must exist before the game starts, or the file would just be missing and
            // the complaint a different one.
            mkfifo.WaitForExit();
        }

        var result = AppProcess.Run(TimeSpan.FromSeconds(30), "--headless", "--frames", "10", "--data-dir", _data.Path, "--content", content);

        Assert.Equal(ExitCodes.START_FAILED, result.ExitCode);
        var complaint = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"Rumbo could not start: {game}: the file is not a regular file (a device, a pipe or a socket)", complaint);
    }

    [Fact]
    public void The_game_ships_the_pinned_mail_library_of_the_feedback_mail_and_not_the_tests_mail_server()
    {
        // The rating prompt's feedback mail is the one sender of mail; the SMTP server is the tests' alone.
        var dependencies = File.ReadAllText(Path.Combine(AppProcess.AppDirectory, "Rumbo.App.deps.json"));

        // The deps.json file names each package with its version, so updating the library means
        // changing this text too.
        Assert.Contains("\"MailKit/4.18.2\"", dependencies, StringComparison.Ordinal);
        Assert.DoesNotContain("SmtpServer", dependencies, StringComparison.Ordinal);
    }

    [SmallDiskFact]
    public void On_a_full_disk_the_game_starts_plays_and_ends_cleanly_logging_to_the_console()
    {
        using var disk = new SmallDisk();
        var data = Path.Combine(disk.Path, "data");
        // Made while there is still room, since a full disk may refuse a new folder; the game then
        // meets the full disk only when it writes files.
        Directory.CreateDirectory(data);
        disk.Fill();

        var result = AppProcess.Run(TIMEOUT, "--headless", "--frames", "120", "--data-dir", data);

        Assert.True(result.ExitCode == ExitCodes.OK, result.ToString());
        Assert.Contains("cannot be written", result.StandardError, StringComparison.Ordinal);
        Assert.Contains("Rumbo stopped after 120 frames.", result.StandardOutput, StringComparison.Ordinal);
        // A failed write may be reported, but not as a stack trace.
        Assert.DoesNotContain("   at ", result.StandardError + result.StandardOutput);
    }

    [SmallDiskFact]
    public void A_disk_that_fills_mid_game_costs_no_crash_and_the_last_good_save_stands()
    {
        using var disk = new SmallDisk();
        var data = Path.Combine(disk.Path, "data");
        using var app = AppProcess.Start("--headless", "--data-dir", data);
        var log = Path.Combine(data, DataLocations.LOG_FILE_NAME);
        WaitFor(log, "Rumbo starting");
        Thread.Sleep(500);

        disk.Fill();

        // Every autosave now fails with an error line; files take whole pages, so once the log has grown
        // past its last page it can take no more, and the next line fails to write.
        var deadline = DateTime.UtcNow + TIMEOUT;
        // Waits until the log has reached 3696 bytes, which leaves at most 400 in its first page
        // of 4096, or until the deadline. A new FileInfo is needed each time because it keeps the
        // length it first read.
        while (new FileInfo(log).Length < 4096 - 400 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }

        // Leaves time for further failing saves, whose error lines fill the rest of the page and
        // make the log itself fail.
        Thread.Sleep(2000);
        app.Terminate();
        var result = app.WaitForExit(TIMEOUT);

        Assert.True(result.ExitCode == ExitCodes.OK, result.ToString());
        Assert.Contains("Could not save the preferences", result.StandardError, StringComparison.Ordinal);
        Assert.Contains("The log file " + log + " cannot be written", result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.StandardError + result.StandardOutput);
        // Gives the space back, so that the next run meets an ordinary disk and only the save is
        // on trial.
        File.Delete(Path.Combine(disk.Path, "filler"));
        var again = AppProcess.Run(TIMEOUT, "--headless", "--frames", "10", "--data-dir", data);
        Assert.True(again.ExitCode == ExitCodes.OK, again.ToString());
        // A save cut short by the full disk would be reported as unreadable here.
        Assert.DoesNotContain("Preferences could not be read", again.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row names the target of the recording and the reason for its refusal. The link's reason
    /// names prefs.dat and not the link, so the game has to follow a link to its end before it
    /// decides.
    /// </summary>
    [Theory]
    [InlineData("prefs.dat", "prefs.dat is one of the game's own files in its data folder")]
    [InlineData("prefs.dat.prev", "prefs.dat.prev is one of the game's own files in its data folder")]
    [InlineData("rumbo.log", "rumbo.log is one of the game's own files in its data folder")]
    [InlineData("link-to-save", "prefs.dat is one of the game's own files in its data folder")]
    [InlineData("old.jsonl", "the file already exists (add --overwrite-record to replace it)")]
    [InlineData("pipe", "it is not a regular file (a device, a pipe or a socket)")]
    public void A_recording_never_replaces_the_games_own_files_nor_an_existing_file_without_being_told(string name, string problem)
    {
        var first = AppProcess.Run(TIMEOUT, "--headless", "--frames", "30", "--data-dir", _data.Path);
        Assert.True(first.ExitCode == ExitCodes.OK, first.ToString());
        // Kept to show that the save is the same to the byte after the refused run.
        var save = File.ReadAllBytes(_data.File("prefs.dat"));
        // The game's own names point into the data folder itself, the others into a subfolder, so
        // that those rows are not refused for lying among the game's files.
        var target = name == "prefs.dat" || name == "prefs.dat.prev" || name == "rumbo.log" ? _data.File(name) : _data.File("elsewhere/" + name);
        Directory.CreateDirectory(_data.File("elsewhere"));
        // The rows with the game's own names need nothing prepared here; they aim at the paths the
        // first run used.
        switch (name)
        {
            case "link-to-save":
                File.CreateSymbolicLink(target, _data.File("prefs.dat"));
                break;
            case "old.jsonl":
                File.WriteAllText(target, "kept");
                break;
            case "pipe":
                MakeFifo(target);
                break;
        }

        var flags = new List<string> { "--headless", "--frames", "30", "--data-dir", _data.Path, "--record", target };
        var refused = AppProcess.Run(TimeSpan.FromSeconds(30), [.. flags]);

        Assert.Equal(ExitCodes.START_FAILED, refused.ExitCode);
        Assert.Contains($"error: The run cannot be recorded to {target}: {problem}.", File.ReadAllText(LogFile), StringComparison.Ordinal);
        // Also shows that the run was refused before it played, since a run that went on could
        // have saved over this file.
        Assert.Equal(save, File.ReadAllBytes(_data.File("prefs.dat")));

        // Told to replace, the run replaces an ordinary file, and still none of the game's own.
        flags.Add("--overwrite-record");
        var told = AppProcess.Run(TimeSpan.FromSeconds(30), [.. flags]);
        if (name == "old.jsonl")
        {
            Assert.True(told.ExitCode == ExitCodes.OK, told.ToString());
            // The old text "kept" is gone and the file begins with the header of a recording.
            Assert.StartsWith("{\"recording\":", File.ReadAllText(target), StringComparison.Ordinal);
        }
        else
        {
            // The permission covers ordinary files only: the link to the save and the pipe are
            // still refused.
            Assert.Equal(ExitCodes.START_FAILED, told.ExitCode);
        }
    }

    /// <summary>
    /// "pipe", "sparse" and "clock" are words the switch below acts on; any other value is the path
    /// of a device to link to.
    /// </summary>
    [Theory]
    [InlineData("pipe", "is not a regular file (a device, a pipe or a socket).")]
    [InlineData("/dev/zero", "is not a regular file (a device, a pipe or a socket).")]
    [InlineData("/dev/urandom", "is not a regular file (a device, a pipe or a socket).")]
    [InlineData("sparse", "is larger than 256 MB.")]
    [InlineData("clock", "is damaged at line 3: the clock reading is not a time from 0 to a year.")]
    public void A_replay_of_a_pipe_a_device_a_huge_file_or_a_clock_out_of_range_ends_at_once_in_one_line(string kind, string problem)
    {
        var path = _data.File("run.jsonl");
        switch (kind)
        {
            case "pipe":
                MakeFifo(path);
                break;
            case "sparse":
                using (var file = File.Create(path))
                {
                    // 2L << 30 is 2,147,483,648 bytes, well over the limit of 256 MB. Only the
                    // length is set and no data is written, so the file is made quickly.
                    file.SetLength(2L << 30);
                }

                break;
            case "clock":
                // Starts from a genuine recording, so that the clock reading is its only fault.
                // The recorder gets a data folder of its own below the temporary one.
                var recorded = AppProcess.Run(TIMEOUT, "--headless", "--frames", "10", "--data-dir", _data.File("recorder"), "--record", path);
                Assert.True(recorded.ExitCode == ExitCodes.OK, recorded.ToString());
                var lines = File.ReadAllLines(path);
                lines[2] = lines[2].Replace("\"t\":", "\"t\":1e15,\"x\":", StringComparison.Ordinal);
                File.WriteAllLines(path, lines);
                break;
            default:
                // The recording's path becomes a link, so the game has to judge what the link
                // leads to.
                File.CreateSymbolicLink(path, kind);
                break;
        }

        var result = AppProcess.Run(TimeSpan.FromSeconds(30), "--headless", "--replay", path);

        Assert.Equal(ExitCodes.START_FAILED, result.ExitCode);
        // One line is all the player may see, so a stack trace or a second message fails here.
        var complaint = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Rumbo could not replay: The recording ", complaint, StringComparison.Ordinal);
        Assert.EndsWith(problem, complaint, StringComparison.Ordinal);
    }

    [Fact]
    public void A_pipe_at_the_log_file_costs_the_file_not_the_run()
    {
        // Opening a pipe for writing blocks while nothing reads it, so a game that simply opened
        // its log would hang at the start until the 30 seconds ran out.
        MakeFifo(LogFile);

        var result = AppProcess.Run(TimeSpan.FromSeconds(30), "--headless", "--frames", "30", "--data-dir", _data.Path);

        Assert.True(result.ExitCode == ExitCodes.OK, result.ToString());
        Assert.Contains($"Could not open the log file {LogFile}: it is not a regular file (a device, a pipe or a socket)", result.StandardError, StringComparison.Ordinal);
        // All 30 frames were played, so the run went on without its log file.
        Assert.Contains("Rumbo stopped after 30 frames.", result.StandardOutput, StringComparison.Ordinal);
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        // Waits for the tool to end, so that the pipe is there when the method returns.
        mkfifo.WaitForExit();
    }

    /// <summary>
    /// Gives a test its own copy of the game's content to damage, so the built game and the tests
    /// that run beside this one keep theirs. Only files directly in the folder are copied.
    /// </summary>
    private string CopyContent()
    {
        var folder = _data.File("content");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.Combine(AppProcess.AppDirectory, "data")))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        return folder;
    }

    private void WaitForLog(string text) => WaitFor(LogFile, text);

    /// <summary>
    /// Polls every 20 ms until the text is in the file; a file that does not exist yet counts as
    /// not there yet. The whole file is read each time, so a line caught half written is found on a
    /// later turn.
    /// </summary>
    private static void WaitFor(string path, string text)
    {
        var deadline = DateTime.UtcNow + TIMEOUT;
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(path))
            {
                // The game has the log open for writing, so the reader must allow other writers or
                // the open could fail.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal))
                {
                    return;
                }
            }

            Thread.Sleep(20);
        }

        // Throws instead of returning false, so a caller cannot go on with a game that never got
        // that far.
        throw new TimeoutException($"'{text}' never appeared in {path}.");
    }

    /// <summary>
    /// Covers only the start of the line up to the revision; the folders that follow are compared
    /// as plain text, which spares escaping their paths.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z Rumbo \S+ run begins; source revision \S+; ")]
    private static partial Regex FirstLine();

    /// <summary>
    /// A time in UTC to the millisecond and then a space; what follows is left open, so it fits a
    /// line of any kind.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ")]
    private static partial Regex StampedLine();
}
