/*
 * Damages saved preference files in chosen ways and checks what PreferenceStore.Open recovers,
 * logs and leaves on disk. Most tests start from SaveTwoGenerations, which puts generation 2 in
 * the newest file and generation 1 in the previous one, then overwrite, move or delete those files
 * directly. A damaged newest file must give way to the previous generation with one warning; when
 * neither can be read, the store starts empty with one error. Files that were present but
 * unreadable must survive under a corrupt name with their bytes unchanged. Assertions read the
 * shared log capture, so tests clear it between phases.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;

namespace Rumbo.Engine.Tests.Persistence;

public sealed partial class PreferenceFileDamageTests : IDisposable
{
    private readonly TempDirectory _directory = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _directory.Dispose();
    }

    /// <summary>
    /// Missing and Empty are separate cases: a deleted file leaves nothing to keep aside, while a
    /// file of zero bytes still has to be kept.
    /// </summary>
    public enum Damage
    {
        Missing,
        Empty,
        CutInHalf,
        BitFlipped,
        Garbage,
        ForeignText,
    }

    private string Newest => _directory.File(PreferenceStore.FILE_NAME);

    /// <summary>
    /// Where a save puts the generation it replaces, and where Open looks when the newest file
    /// fails.
    /// </summary>
    private string Previous => Newest + ".prev";

    [Fact]
    public void A_newest_file_cut_at_any_length_falls_back_to_the_previous_generation()
    {
        var newest = SaveTwoGenerations();
        var wrong = new List<string>();
        // Starts at 0, an empty file, and stops one byte short of the full length, since the whole
        // file is valid.
        for (var length = 0; length < newest.Length; length++)
        {
            var damaged = newest[..length];
            File.WriteAllBytes(Newest, damaged);
            // Mismatches are collected instead of asserted at once, so a failing run lists every
            // bad length.
            CheckFallback(damaged, $"cut to {length} bytes", wrong);
        }

        Assert.Empty(wrong);
    }

    [Fact]
    public void A_single_flipped_bit_anywhere_in_the_newest_file_falls_back_to_the_previous_generation()
    {
        var newest = SaveTwoGenerations();
        var wrong = new List<string>();
        for (var offset = 0; offset < newest.Length; offset++)
        {
            // Two different bits of every byte: header fields, checksum, keys, values and lengths all get hit.
            foreach (var bit in new[] { offset % 8, (offset + 3) % 8 })
            {
                var damaged = (byte[])newest.Clone();
                // XOR with a single-bit mask changes just that bit: at offset 6 the bits are 6 and
                // 1, so the masks are 0x40 and 0x02.
                damaged[offset] ^= (byte)(1 << bit);
                File.WriteAllBytes(Newest, damaged);
                CheckFallback(damaged, $"bit {bit} of byte {offset} flipped", wrong);
            }
        }

        Assert.Empty(wrong);
    }

    [Fact]
    public void After_a_fallback_the_next_save_keeps_the_good_previous_generation()
    {
        var newest = SaveTwoGenerations();
        // Flips one bit in the last byte, which makes generation 2 unreadable and leaves
        // generation 1 as the fallback.
        newest[^1] ^= 0x10;
        File.WriteAllBytes(Newest, newest);

        var store = PreferenceStore.Open(_directory.Path);
        Assert.Equal(1, store.GetInt("generation"));
        // Opening has already moved the damaged file aside, so this save finds no newest file to
        // rotate and generation 1 stays in the previous slot.
        store.SetInt("generation", 3);
        store.Save();
        Assert.Equal(3, PreferenceStore.Open(_directory.Path).GetInt("generation"));

        // Had the damaged file been rotated into the previous slot, this second damage would lose everything.
        var third = File.ReadAllBytes(Newest);
        third[10] ^= 0x01;
        File.WriteAllBytes(Newest, third);
        var reopened = PreferenceStore.Open(_directory.Path);
        // Generation 3 is now damaged too, so only an untouched previous slot can give these
        // values.
        AssertFirstGeneration(reopened);
        Assert.Empty(_log.Of(LogLevel.Error));
        // One file for damaged generation 2 and one for damaged generation 3.
        Assert.Equal(2, CorruptFiles().Length);
    }

    [Fact]
    public void A_writer_killed_between_its_two_renames_leaves_the_old_content_in_the_previous_slot()
    {
        SaveTwoGenerations();
        // Recreates the state after the first rename: generation 2 has replaced generation 1 in
        // the previous slot and no newest file exists.
        File.Move(Newest, Previous, overwrite: true);

        var store = PreferenceStore.Open(_directory.Path);
        Assert.Equal(2, store.GetInt("generation"));
        Assert.Contains(_log.Of(LogLevel.Warning), entry => entry.Message.Contains("missing", StringComparison.Ordinal));
        // A missing file has no bytes to preserve, so nothing is moved aside.
        Assert.Empty(CorruptFiles());

        store.SetInt("generation", 3);
        store.Save();
        Assert.Equal(3, PreferenceStore.Open(_directory.Path).GetInt("generation"));
        // With generation 3 deleted, the answer 2 shows that the save did not disturb the previous
        // slot while the newest one was vacant.
        File.Delete(Newest);
        Assert.Equal(2, PreferenceStore.Open(_directory.Path).GetInt("generation"));
        Assert.Empty(_log.Of(LogLevel.Error));
    }

    [Theory]
    [InlineData(Damage.CutInHalf, Damage.BitFlipped)]
    [InlineData(Damage.BitFlipped, Damage.CutInHalf)]
    [InlineData(Damage.Empty, Damage.Missing)]
    [InlineData(Damage.Garbage, Damage.Empty)]
    [InlineData(Damage.Missing, Damage.BitFlipped)]
    [InlineData(Damage.ForeignText, Damage.Missing)]
    [InlineData(Damage.Missing, Damage.Garbage)]
    public void With_no_readable_generation_the_files_are_kept_aside_and_the_store_starts_empty(Damage newest, Damage previous)
    {
        SaveTwoGenerations();
        // Apply returns the bytes it left behind, or null for a deleted file; they are the
        // expected content of the kept copies below.
        var newestBytes = Apply(newest, Newest);
        var previousBytes = Apply(previous, Previous);
        _log.Clear();

        var store = PreferenceStore.Open(_directory.Path);

        // Checks keys from both generations, since a partly read file could leave some of them
        // behind.
        Assert.False(store.HasKey("generation") || store.HasKey("text") || store.HasKey("f") || store.HasKey("extra"));
        // Exactly one entry is allowed, so two unreadable files must be reported by a single error
        // and without extra warnings.
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("could not be read", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Newest));
        Assert.False(File.Exists(Previous));
        AssertKeptAside(PreferenceStore.FILE_NAME, newestBytes);
        AssertKeptAside(PreferenceStore.FILE_NAME + ".prev", previousBytes);

        store.SetString("fresh", "start");
        store.Save();
        _log.Clear();
        Assert.Equal("start", PreferenceStore.Open(_directory.Path).GetString("fresh"));
        // After the fresh save there is a newest file but no previous one, and that state must
        // open without any log line.
        Assert.Empty(_log.Entries);
        // Saving and reopening must neither add nor remove kept files: Empty with Missing gives 1
        // + 0 = 1, CutInHalf with BitFlipped gives 2.
        Assert.Equal((newestBytes == null ? 0 : 1) + (previousBytes == null ? 0 : 1), CorruptFiles().Length);
    }

    [Fact]
    public void Damaged_files_moved_aside_again_and_again_are_all_kept()
    {
        var contents = new[] { "first broken file", "second broken file", "third broken file" };
        foreach (var content in contents)
        {
            // The previous pass moved its file away, so each pass writes a new one at the same
            // path. There is never a previous generation, which makes every open an error rather
            // than a fallback.
            File.WriteAllText(Newest, content);
            Assert.False(PreferenceStore.Open(_directory.Path).HasKey("anything"));
        }

        Assert.Equal(3, _log.Of(LogLevel.Error).Count());
        // Passes can fall within the same second, so a kept name must not overwrite an earlier
        // one. Both sides are sorted because the directory listing promises no order.
        Assert.Equal(contents.Order(StringComparer.Ordinal), CorruptFiles().Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    public enum Blocker
    {
        DataDirectoryIsAFile,
    }

    [Theory]
    [InlineData(Blocker.DataDirectoryIsAFile)]
    public void A_failed_save_is_logged_keeps_the_changes_and_the_next_save_retries(Blocker blocker)
    {
        // A subdirectory, so that it can be replaced by a file without disturbing the temporary
        // root.
        var directory = Path.Combine(_directory.Path, "data");
        var store = PreferenceStore.Open(directory);
        store.SetInt("n", 1);
        store.Save();

        // This also deletes the saved n = 1, so the values read at the end can come only from the
        // retried save.
        Block(blocker, directory);
        store.SetInt("n", 2);
        store.SetString("late", "kept in memory");
        store.Save();

        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Could not save", error.Message, StringComparison.Ordinal);
        // The flag has to stay set, because a store without changes skips its save and the retry
        // would write nothing.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(2, store.GetInt("n"));
        Assert.Equal("kept in memory", store.GetString("late"));
        Unblock(blocker, directory);
        _log.Clear();
        // Nothing is set again before this call; it must recreate the directory and write both
        // pending values from memory.
        store.Save();
        Assert.Empty(_log.Entries);
        Assert.False(store.HasUnsavedChanges);
        var reopened = PreferenceStore.Open(directory);
        Assert.Equal(2, reopened.GetInt("n"));
        Assert.Equal("kept in memory", reopened.GetString("late"));
    }

    // The first generation holds generation 1; the second changes every value and adds a key.
    private byte[] SaveTwoGenerations()
    {
        var store = PreferenceStore.Open(_directory.Path);
        store.SetInt("generation", 1);
        store.SetString("text", "first é😀");
        store.SetFloat("f", 0.25f);
        store.Save();
        // Every shared key gets a different value, so a store that mixes the two generations
        // cannot pass for either of them.
        store.SetInt("generation", 2);
        store.SetString("text", "second 雪");
        store.SetFloat("f", -0.5f);
        store.SetString("extra", "only in the second");
        store.Save();
        // Clean saves must be silent, which also gives callers an empty log to start from.
        Assert.Empty(_log.Entries);
        // These are the bytes of generation 2; callers damage copies of them or write them back
        // altered.
        return File.ReadAllBytes(Newest);
    }

    private static void AssertFirstGeneration(PreferenceStore store)
    {
        Assert.Equal(1, store.GetInt("generation"));
        Assert.Equal("first é😀", store.GetString("text"));
        Assert.Equal(0.25f, store.GetFloat("f"));
        Assert.False(store.HasKey("extra"));
    }

    // Opens the store over a damaged newest file and notes anything that differs from a clean fallback,
    // then clears the way for the next case.
    private void CheckFallback(byte[] damaged, string damage, List<string> wrong)
    {
        // Entries from the previous case would break the exact count of one below.
        _log.Clear();
        var store = PreferenceStore.Open(_directory.Path);
        var first = store.GetInt("generation") == 1 && store.GetString("text") == "first é😀"
            && store.GetFloat("f") == 0.25f && !store.HasKey("extra");
        var warned = _log.Entries.Count == 1 && _log.Entries[0].Level == LogLevel.Warning
            && _log.Entries[0].Message.Contains("damaged", StringComparison.Ordinal);
        var aside = CorruptFiles();
        // Opening must move the damaged file, not copy it: one kept file with the same bytes, and
        // nothing left at the newest path.
        var kept = aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(damaged) && !File.Exists(Newest);
        if (!first || !warned || !kept)
        {
            wrong.Add($"{damage}: previous generation used {first}, one warning {warned}, damaged file kept aside {kept}");
        }

        // Leftover copies would make the next case count two files. The previous generation stays
        // in place, since each case falls back to it.
        foreach (var file in aside)
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Reads the file first, so it must exist even for Missing. The result is what now lies at the
    /// path, or null if it was deleted.
    /// </summary>
    private static byte[]? Apply(Damage damage, string path)
    {
        var bytes = File.ReadAllBytes(path);
        byte[]? damaged = damage switch
        {
            Damage.Missing => null,
            Damage.Empty => [],
            Damage.CutInHalf => bytes[..(bytes.Length / 2)],
            Damage.BitFlipped => Flip(bytes, bytes.Length - 3),
            Damage.Garbage => RandomBytes(bytes.Length),
            Damage.ForeignText => Encoding.UTF8.GetBytes("{\"Sounds\":1}"),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        if (damaged == null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllBytes(path, damaged);
        }

        return damaged;
    }

    private static byte[] Flip(byte[] bytes, int offset)
    {
        // Works on a copy, so the caller's array keeps its original content.
        var copy = (byte[])bytes.Clone();
        copy[offset] ^= 0x04;
        return copy;
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same garbage on every run. Its length equals the original
        // file's, so size alone does not give it away.
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    private void AssertKeptAside(string fileName, byte[]? expected)
    {
        // The prefix includes the corrupt marker right after the name, so a search for the newest
        // file's copy does not also match the copy of the .prev file.
        var aside = CorruptFiles().Where(path => Path.GetFileName(path).StartsWith(fileName + ".corrupt-", StringComparison.Ordinal)).ToArray();
        if (expected == null)
        {
            Assert.Empty(aside);
            return;
        }

        var path = Assert.Single(aside);
        Assert.Equal(expected, File.ReadAllBytes(path));
        var match = CorruptName().Match(Path.GetFileName(path));
        Assert.True(match.Success, $"unexpected name {path}");
        var stamp = DateTime.ParseExact(match.Groups["stamp"].Value, "yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // The stamp is local time in whole seconds; the window allows for a slow run and a small
        // clock change.
        Assert.InRange(stamp, DateTime.Now.AddMinutes(-5), DateTime.Now.AddMinutes(1));
    }

    /// <summary>
    /// Looks only at the top level of the temporary directory.
    /// </summary>
    private string[] CorruptFiles() => Directory.GetFiles(_directory.Path, "*.corrupt-*");

    private static void Block(Blocker blocker, string directory)
    {
        switch (blocker)
        {
            case Blocker.DataDirectoryIsAFile:
                // The directory must already exist, so a successful save has to come first. A
                // plain file with the same name then keeps it from being created again.
                Directory.Delete(directory, recursive: true);
                File.WriteAllText(directory, "in the way");
                break;
        }
    }

    private static void Unblock(Blocker blocker, string directory)
    {
        switch (blocker)
        {
            case Blocker.DataDirectoryIsAFile:
                File.Delete(directory);
                break;
        }
    }

    /// <summary>
    /// Accepts both slots through the optional .prev part. The stamp group takes eight digits, a
    /// dash and six digits, and leaves out the optional number after it, so it can be parsed as a
    /// date and time.
    /// </summary>
    [GeneratedRegex(@"^prefs\.dat(\.prev)?\.corrupt-(?<stamp>\d{8}-\d{6})(-\d+)?$")]
    private static partial Regex CorruptName();
}
