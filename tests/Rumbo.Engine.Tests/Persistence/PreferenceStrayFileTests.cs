/*
 * Checks how PreferenceStore copes when its files in a real temporary directory are replaced,
 * damaged or swapped behind its back. Each test first saves twice, so a newest and a previous
 * generation exist, then tampers with the files and opens or saves again. The value read back
 * tells which generation was used, and the captured log tells whether the cause was reported in
 * the right words. xUnit builds a new instance for each case, so directory and log are never
 * shared between cases.
 */
using System.Diagnostics;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;

namespace Rumbo.Engine.Tests.Persistence;

/// <summary>
/// What stands at the store's paths when it is not one of its own files (a directory, a device, a pipe, a
/// huge file), and generations found out of order.
/// </summary>
public sealed class PreferenceStrayFileTests : IDisposable
{
    private readonly TempDirectory _directory = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _directory.Dispose();
    }

    private string Newest => _directory.File(PreferenceStore.FILE_NAME);

    private string Previous => Newest + ".prev";

    private string Temporary => Newest + ".tmp";

    [Theory]
    [InlineData(".tmp")]
    [InlineData("")]
    [InlineData(".prev")]
    public void A_directory_at_any_of_the_three_paths_is_moved_aside_and_saving_goes_on(string suffix)
    {
        var store = PreferenceStore.Open(_directory.Path);
        store.SetInt("n", 1);
        store.Save();
        store.SetInt("n", 2);
        store.Save();
        var stray = Newest + suffix;
        // CreateDirectory throws if a file holds the path, so the way is cleared first. After two
        // saves that applies to ".prev"; with an empty suffix the path is the newest file itself,
        // which is renamed below instead.
        if (suffix.Length > 0 && File.Exists(stray))
        {
            File.Delete(stray);
        }

        if (suffix.Length == 0)
        {
            File.Move(Newest, Newest + ".moved");
        }

        // The inner directory keeps the stray from being empty, so a plain non-recursive delete
        // would fail on it and the store has to move it.
        Directory.CreateDirectory(Path.Combine(stray, "inside"));
        // Cleared so that the counts below cover only the two saves that follow.
        _log.Clear();

        store.SetInt("n", 3);
        store.Save();
        // A second save must go through without meeting the directory again, which is why exactly
        // one warning is expected for both.
        store.SetInt("n", 4);
        store.Save();

        Assert.False(store.HasUnsavedChanges);
        Assert.DoesNotContain(_log.Entries, entry => entry.Level == LogLevel.Error);
        var warning = Assert.Single(_log.Of(LogLevel.Warning));
        Assert.Contains("directory at " + stray, warning.Message, StringComparison.Ordinal);
        Assert.Single(Directory.GetDirectories(_directory.Path, PreferenceStore.FILE_NAME + suffix + ".corrupt-*"));
        Assert.Equal(4, PreferenceStore.Open(_directory.Path).GetInt("n"));
    }

    [Fact]
    public void A_directory_as_the_newest_file_is_reported_as_a_directory_and_the_previous_generation_is_used()
    {
        var store = PreferenceStore.Open(_directory.Path);
        store.SetInt("n", 1);
        store.Save();
        store.SetInt("n", 2);
        store.Save();
        File.Delete(Newest);
        Directory.CreateDirectory(Newest);

        var reopened = PreferenceStore.Open(_directory.Path);

        // Generation 2 went with the deleted file, so the 1 kept in the ".prev" file is the best
        // value left.
        Assert.Equal(1, reopened.GetInt("n"));
        var warning = Assert.Single(_log.Of(LogLevel.Warning));
        Assert.Contains("is a directory", warning.Message, StringComparison.Ordinal);
        // That is how .NET words a missing file, which would hide the real cause from whoever
        // reads the log.
        Assert.DoesNotContain("Could not find", warning.Message, StringComparison.Ordinal);
        // Opening is enough to clear the path; no save has run on the reopened store.
        Assert.False(Directory.Exists(Newest));
    }

    [Fact]
    public void An_empty_newest_file_is_reported_as_empty()
    {
        var store = PreferenceStore.Open(_directory.Path);
        store.SetInt("n", 1);
        store.Save();
        store.SetInt("n", 2);
        store.Save();
        File.WriteAllBytes(Newest, []);

        Assert.Equal(1, PreferenceStore.Open(_directory.Path).GetInt("n"));
        Assert.Contains("(the file is empty)", Assert.Single(_log.Of(LogLevel.Warning)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Kinds of newest file that can't simply be read to the end: two would never finish and one is
    /// too big.
    /// </summary>
    public enum Endless
    {
        LinkToZero,
        Pipe,
        Oversized,
    }

    [Theory]
    [InlineData(Endless.LinkToZero)]
    [InlineData(Endless.Pipe)]
    [InlineData(Endless.Oversized)]
    public void An_endless_or_huge_newest_file_is_damaged_and_the_previous_generation_is_used_at_once(Endless kind)
    {
        var store = PreferenceStore.Open(_directory.Path);
        store.SetInt("n", 1);
        store.Save();
        store.SetInt("n", 2);
        store.Save();
        File.Delete(Newest);
        switch (kind)
        {
            case Endless.LinkToZero:
                // The device hands out zero bytes without end, so reading until end of file would
                // never return.
                File.CreateSymbolicLink(Newest, "/dev/zero");
                break;
            case Endless.Pipe:
                // Opening a pipe for reading normally blocks until someone opens it for writing,
                // and nobody does here. The exit code is checked so that a failed mkfifo isn't
                // taken for a store result.
                Assert.Equal(0, Process.Start("mkfifo", [Newest]).WaitForExitAndCode());
                break;
            case Endless.Oversized:
                using (var file = File.Create(Newest))
                {
                    // Setting the length gives a file of 17,825,792 bytes without writing any
                    // content; it has to stay above the store's size limit for this case to mean
                    // anything.
                    file.SetLength(17L * 1024 * 1024);
                }

                break;
        }

        var clock = Stopwatch.StartNew();
        var reopened = PreferenceStore.Open(_directory.Path);

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);
        Assert.Equal(1, reopened.GetInt("n"));
        var warning = Assert.Single(_log.Of(LogLevel.Warning));
        Assert.Contains(kind == Endless.Oversized ? "larger than the limit" : "not a regular file", warning.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Newest));
    }

    [Fact]
    public void Swapped_generations_load_the_newer_and_the_next_save_keeps_it_as_the_previous()
    {
        var store = PreferenceStore.Open(_directory.Path);
        store.SetString("from", "first");
        store.Save();
        store.SetString("from", "second");
        store.Save();
        // Swaps the two files by way of a third name. Afterwards the newest path holds "first"
        // (generation 1) and the previous path holds "second" (generation 2).
        File.Move(Newest, Newest + ".x");
        File.Move(Previous, Newest);
        File.Move(Newest + ".x", Previous);

        var reopened = PreferenceStore.Open(_directory.Path);

        // The generation recorded in the file decides, not the file name: the higher one is
        // current and the other supplies the earlier value.
        Assert.Equal("second", reopened.GetString("from"));
        Assert.Equal("first", reopened.GetEarlierString("from"));
        Assert.Contains(_log.Of(LogLevel.Warning), entry => entry.Message.Contains("older than generation 2", StringComparison.Ordinal));
        reopened.SetString("from", "third");
        reopened.Save();
        // With "third" deleted, only the previous file can answer. It must hold the loaded
        // "second", not the "first" that stood at the newest path when the save began.
        File.Delete(Newest);
        Assert.Equal("second", PreferenceStore.Open(_directory.Path).GetString("from"));
    }

    [Fact]
    public void A_damaged_previous_file_beside_a_good_newest_is_logged_and_kept_aside()
    {
        var store = PreferenceStore.Open(_directory.Path);
        store.SetInt("n", 1);
        store.Save();
        store.SetInt("n", 2);
        store.Save();
        // Cutting the file to its first 20 bytes leaves it present but incomplete.
        var damaged = File.ReadAllBytes(Previous)[..20];
        File.WriteAllBytes(Previous, damaged);

        var reopened = PreferenceStore.Open(_directory.Path);

        Assert.Equal(2, reopened.GetInt("n"));
        var warning = Assert.Single(_log.Of(LogLevel.Warning));
        Assert.Contains(Previous + " is damaged", warning.Message, StringComparison.Ordinal);
        var kept = Assert.Single(Directory.GetFiles(_directory.Path, "prefs.dat.prev.corrupt-*"));
        // The damaged bytes are kept exactly as found, only under another name.
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Null(reopened.GetEarlierString("n"));
    }
}

internal static class ProcessExtensions
{
    /// <summary>
    /// Waits first because ExitCode throws while the process is still running.
    /// </summary>
    public static int WaitForExitAndCode(this Process process)
    {
        process.WaitForExit();
        return process.ExitCode;
    }
}
