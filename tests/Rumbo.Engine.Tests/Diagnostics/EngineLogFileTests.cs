/*
 * Checks the file side of the static EngineLog: the stamp on a line, the splitting and escaping of
 * a message, the refusal of paths that are no regular file, and the recovery after failed writes.
 * EngineLog keeps its clock, stream opener and retry time in static members, so a test swaps the
 * ones it needs and Dispose puts working ones back. Apart from the refused paths, a test opens the
 * file in a temporary directory, logs, closes it and only then reads the text, while LogCapture
 * shows what was logged besides the file.
 */
using System.Text.RegularExpressions;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Tests.Persistence;

namespace Rumbo.Engine.Tests.Diagnostics;

/// <summary>The log file: time-stamped lines, and a file that fails to write never stopping the caller.</summary>
public sealed partial class EngineLogFileTests : IDisposable
{
    private readonly TempDirectory _directory = new();
    private readonly LogCapture _capture = new();
    /// <summary>
    /// Read while the test class is being constructed, before a test body can swap them, so these
    /// two hold the values that Dispose must restore.
    /// </summary>
    private readonly Func<string, FileStream> _realOpen = EngineLog.OpenStream;
    private readonly long _realRetry = EngineLog.RetryMilliseconds;

    public void Dispose()
    {
        // The file is closed first, while its directory still exists and before the opener and the
        // retry time change under it.
        EngineLog.CloseFile();
        EngineLog.OpenStream = _realOpen;
        EngineLog.RetryMilliseconds = _realRetry;
        EngineLog.UtcNow = static () => DateTime.UtcNow;
        _capture.Dispose();
        _directory.Dispose();
    }

    private string LogPath => _directory.File("rumbo.log");

    [Fact]
    public void Every_line_of_the_file_begins_with_its_utc_time_to_the_millisecond()
    {
        // The last number is the millisecond: 89 must come out padded to three digits, as .089. A
        // fixed clock gives all three lines the same stamp.
        EngineLog.UtcNow = static () => new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
        EngineLog.OpenFile(LogPath);

        EngineLog.Info("first");
        EngineLog.Warning("second");
        EngineLog.Error("third");
        EngineLog.CloseFile();

        Assert.Equal(
            ["2026-03-04T05:06:07.089Z first", "2026-03-04T05:06:07.089Z warning: second", "2026-03-04T05:06:07.089Z error: third"],
            File.ReadAllLines(LogPath));
    }

    [Fact]
    public void A_message_of_several_lines_keeps_its_stamp_on_each_and_cannot_forge_a_line_of_its_own()
    {
        EngineLog.UtcNow = static () => new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
        EngineLog.OpenFile(LogPath);

        EngineLog.Error("Mail failed:\nsecond\r\n2026-01-01T00:00:00.000Z Rumbo 9 run begins; forged\u001b]0;title\u0007\tend");
        EngineLog.CloseFile();

        Assert.Equal(
            [
                "2026-03-04T05:06:07.089Z error: Mail failed:",
                "2026-03-04T05:06:07.089Z error: | second",
                "2026-03-04T05:06:07.089Z error: | 2026-01-01T00:00:00.000Z Rumbo 9 run begins; forged\\u001b]0;title\\u0007\tend",
            ],
            File.ReadAllLines(LogPath));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("directory")]
    [InlineData("/dev/full")]
    public async Task A_log_path_that_is_no_regular_file_is_not_opened_and_the_lines_go_to_the_console(string kind)
    {
        switch (kind)
        {
            case "pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [LogPath]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "directory":
                Directory.CreateDirectory(LogPath);
                break;
            default:
                // Here the kind is itself the target, so the log path is a link that leads to a
                // device.
                File.CreateSymbolicLink(LogPath, kind);
                break;
        }

        // Opening a pipe to append would wait for a reader for ever.
        var opened = Task.Run(() => EngineLog.OpenFile(LogPath));
        // WhenAny returns whichever task ends first. Should OpenFile hang, the delay comes back
        // instead and the test fails after five seconds rather than blocking the run.
        Assert.Same(opened, await Task.WhenAny(opened, Task.Delay(TimeSpan.FromSeconds(5))));
        EngineLog.Info("still logged");

        Assert.Null(EngineLog.FilePath);
        // Assert.Single also demands that the refusal put no entry of its own in the capture.
        Assert.Equal("still logged", Assert.Single(_capture.Entries).Message);
    }

    [Fact]
    public void The_real_clock_gives_a_stamp_of_the_same_form()
    {
        EngineLog.OpenFile(LogPath);
        EngineLog.Info("now");
        EngineLog.CloseFile();

        Assert.Matches(StampedLine(), File.ReadAllText(LogPath));
    }

    [Fact]
    public void A_file_that_fails_to_write_never_throws_and_is_tried_again_later()
    {
        // The lambda below captures the variable, not its value, so clearing it later makes the
        // next open return a real stream.
        var full = true;
        EngineLog.OpenStream = path => full ? new FullDiskStream(path) : _realOpen(path);
        // A minute is far longer than the test runs, so no retry falls due until the time is set
        // to 0.
        EngineLog.RetryMilliseconds = 60_000;
        EngineLog.OpenFile(LogPath);

        EngineLog.Info("lost one");
        EngineLog.Error("lost two");

        Assert.True(EngineLog.FileFailing);
        Assert.Equal(["lost one", "lost two"], _capture.Entries.Select(entry => entry.Message));

        // The disk has room again, but the file waits out the retry time first.
        full = false;
        EngineLog.Info("lost three");
        Assert.True(EngineLog.FileFailing);

        // With no time to wait, the next line tries the file again. The notice is written ahead of
        // it and counts 3 lines: the two that met the full disk and "lost three", which was held
        // back although there was room.
        EngineLog.RetryMilliseconds = 0;
        EngineLog.Info("kept");
        EngineLog.CloseFile();

        Assert.False(EngineLog.FileFailing);
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("warning: The log file can be written again; 3 lines in between reached only the console.", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" kept", lines[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The pattern spans the whole text, so the file must hold exactly one line; the optional \r
    /// accepts the line ends of either platform.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z now\r?\n$")]
    private static partial Regex StampedLine();

    /// <summary>A log file on a disk with no space left: it opens, and every write fails.</summary>
    private sealed class FullDiskStream(string path) : FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1)
    {
        /// <summary>
        /// Array and span writes are both overridden, so the failure comes whichever one the log
        /// uses. The base constructor still opens the real path, and a buffer size of 1 turns off
        /// FileStream's own buffering.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }
}
