/*
 * Drives a RecordQueueFile against a real file and checks which records Open returns after
 * appends, a compaction, cuts, damage and strays. The tests write through one instance, dispose
 * it, in most cases rewrite the bytes at QueuePath, then open a new instance, so the records
 * compared have come from the disk. The log is part of the contract: a clean open adds no entry,
 * while a cut tail, damage or a stray adds a single one. Tests go on to append and reopen, to show
 * that the file stays usable after recovery.
 */
using System.Text;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;

namespace Rumbo.Engine.Tests.Persistence;

/// <summary>The queue file read back after appends, kills in mid-write, damage and strays at its path.</summary>
public sealed class RecordQueueFileTests : IDisposable
{
    /// <summary>
    /// Exactly 1,048,576 bytes. Each queue file here is opened with this limit, and the stray test
    /// writes one byte more to cross it.
    /// </summary>
    private const long LIMIT = 1L << 20;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so directory and log start
    /// empty even for each row of a theory.
    /// </summary>
    private readonly TempDirectory _directory = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _directory.Dispose();
    }

    private string QueuePath => _directory.File("queue.dat");

    /// <summary>
    /// Append takes the new records and the ids now done. Records 1 to 4 go in while 2 and then 1
    /// are marked, which leaves 3 and 4 for the next open.
    /// </summary>
    [Fact]
    public void Records_read_back_oldest_first_without_those_marked_done_and_after_a_compaction()
    {
        using (var file = Open(out var empty))
        {
            Assert.Empty(empty);
            Assert.True(file.Append([Record(1), Record(2)], []));
            Assert.True(file.Append([Record(3)], [2]));
            Assert.True(file.Append([Record(4)], [1]));
        }

        using (var file = Open(out var records))
        {
            Assert.Equal([3L, 4L], records.Select(r => r.Id));
            Assert.Equal(["event 3", "event 4"], records.Select(Text));
            Assert.Equal(1000 + 3, records[0].CreatedUnixMilliseconds);
            var before = file.Length;
            Assert.True(file.Compact(records));
            // Four records and two done marks shrink to the two live records handed to Compact.
            Assert.True(file.Length < before);
            // Appending through the same instance shows that it goes on writing to the compacted
            // file; marking 3 here leaves 4 and 5.
            Assert.True(file.Append([Record(5)], [3]));
        }

        using (Open(out var records))
        {
            Assert.Equal([4L, 5L], records.Select(r => r.Id));
        }

        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// These labels are matched as text by the switch in the test. The last one has no arm of its
    /// own and falls to the default, as would a new label added only here.
    /// </summary>
    public static TheoryData<string> Cuts => new() { "one byte short", "half the last record", "all but its first byte", "zeros after it" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_last_record_cut_short_by_a_kill_is_dropped_and_the_rest_stays(string cut)
    {
        using (var file = Open(out _))
        {
            file.Append([Record(1), Record(2)], []);
        }

        var whole = File.ReadAllBytes(QueuePath);
        using (var file = Open(out _))
        {
            file.Append([Record(3)], []);
        }

        var withThird = File.ReadAllBytes(QueuePath);
        // Size of the append of record 3 alone, so each cut below falls inside that record and
        // leaves the bytes of 1 and 2 whole.
        var third = withThird.Length - whole.Length;
        var damaged = cut switch
        {
            "one byte short" => withThird[..^1],
            "half the last record" => withThird[..(whole.Length + (third / 2))],
            "all but its first byte" => withThird[..(whole.Length + 1)],
            _ => [.. whole, .. new byte[third]],
        };
        File.WriteAllBytes(QueuePath, damaged);

        using (var file = Open(out var records))
        {
            Assert.Equal([1L, 2L], records.Select(r => r.Id));
            var warning = Assert.Single(_log.Entries);
            Assert.Contains("ends in a record cut short", warning.Message);
            // The append must land where the broken tail began: if the tail stayed in front of
            // record 4, the next open would not read 1, 2, 4 without a warning.
            Assert.True(file.Append([Record(4)], []));
        }

        // Drops the warning already checked, so the final check sees only what the second open
        // logs.
        _log.Clear();
        using (Open(out var records))
        {
            Assert.Equal([1L, 2L, 4L], records.Select(r => r.Id));
        }

        Assert.Empty(_log.Entries);
        // A cut tail counts as an unfinished write, not as damage, so no copy is set aside.
        Assert.Empty(Directory.GetFiles(_directory.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_file_cut_at_any_length_inside_its_last_append_reads_back_everything_before_it()
    {
        using (var file = Open(out _))
        {
            file.Append([Record(1), Record(2)], []);
        }

        var before = File.ReadAllBytes(QueuePath);
        using (var file = Open(out _))
        {
            file.Append([Record(3), Record(4)], [1]);
        }

        var after = File.ReadAllBytes(QueuePath);
        var wrong = new List<string>();
        // Runs from none of the last append up to all but its final byte.
        for (var length = before.Length; length < after.Length; length++)
        {
            // Each round starts again from the full bytes, so nothing the previous open did to the
            // file carries over.
            File.WriteAllBytes(QueuePath, after[..length]);
            using (Open(out var records))
            {
                // A whole record of the cut append may have landed before the cut, never a broken one.
                var ids = records.Select(r => r.Id).ToArray();
                // Record 2 must survive every cut. Record 1 may vanish once its done mark is read,
                // but only if a new record is there too: 1,2 and 2,3 pass, 2 alone fails.
                if (ids.Length < 2 || !ids.Contains(2) || ids.Except([1L, 2L, 3L, 4L]).Any() || records.Any(r => Text(r) != $"event {r.Id}"))
                {
                    wrong.Add($"cut to {length}: {string.Join(",", ids)}");
                }
            }

            Assert.Empty(Directory.GetFiles(_directory.Path, "*.corrupt-*"));
        }

        Assert.Empty(wrong);
    }

    /// <summary>
    /// Each row pairs a damage with the ids still expected. Reading stops at the damage, so record
    /// 3 is lost with the second record though its own bytes are intact.
    /// </summary>
    public static TheoryData<string, long[]> Damages => new()
    {
        { "a flipped byte in the first record", [] },
        { "a flipped byte in the second record", [1] },
        { "an unknown record kind", [1] },
        { "a foreign header", [] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_with_one_line_keeping_what_was_read_before_the_damage(string damage, long[] kept)
    {
        using (var file = Open(out _))
        {
            file.Append([Record(1), Record(2), Record(3)], []);
        }

        var bytes = File.ReadAllBytes(QueuePath);
        var original = bytes.ToArray();
        // Eight header bytes come before three records of equal length; they are equal because
        // each payload, such as "event 1", has seven bytes.
        var recordLength = (bytes.Length - 8) / 3;
        switch (damage)
        {
            case "a flipped byte in the first record":
                // XOR with a nonzero mask changes the byte whatever its value, so the damage can't
                // be a no-op.
                bytes[8 + 25] ^= 0x10;
                break;
            case "a flipped byte in the second record":
                bytes[8 + recordLength + 25] ^= 0x10;
                break;
            case "an unknown record kind":
                bytes[8 + recordLength] = (byte)'Z';
                break;
            default:
                bytes[0] = (byte)'X';
                break;
        }

        File.WriteAllBytes(QueuePath, bytes);
        using (var file = Open(out var records))
        {
            Assert.Equal(kept, records.Select(r => r.Id));
            var warning = Assert.Single(_log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains($"is damaged (", warning.Message);
            Assert.Contains("the damaged file is kept as", warning.Message);
            Assert.True(file.Append([Record(9)], []));
        }

        var aside = Assert.Single(Directory.GetFiles(_directory.Path, "queue.dat.corrupt-*"));
        // The copy set aside holds the damaged bytes exactly, without record 9, which went to the
        // new file.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.NotEqual(original, bytes);
        using (Open(out var records))
        {
            // The records read before the damage were carried into the new file: damage in the
            // second record gives 1, 9.
            Assert.Equal([.. kept, 9L], records.Select(r => r.Id));
        }
    }

    /// <summary>
    /// The stray has to leave the path, or the append and the reopen that follow could not use a
    /// regular file there.
    /// </summary>
    [Theory]
    [InlineData("a directory")]
    [InlineData("a file over the limit")]
    public void Anything_but_a_regular_file_within_the_limit_is_set_aside_and_the_queue_starts_empty(string stray)
    {
        if (stray == "a directory")
        {
            Directory.CreateDirectory(QueuePath);
        }
        else
        {
            File.WriteAllBytes(QueuePath, new byte[LIMIT + 1]);
        }

        using (var file = Open(out var records))
        {
            Assert.Empty(records);
            Assert.Contains("the damaged file is kept as", Assert.Single(_log.Entries).Message);
            Assert.True(file.Append([Record(1)], []));
        }

        using (Open(out var records))
        {
            Assert.Equal([1L], records.Select(r => r.Id));
        }
    }

    private RecordQueueFile Open(out List<QueuedRecord> records)
    {
        var file = new RecordQueueFile(QueuePath, LIMIT, "test queue");
        records = file.Open();
        return file;
    }

    /// <summary>
    /// Time and payload both derive from the id (3 gives 1003 and "event 3"), so a check can
    /// rebuild them from the id alone.
    /// </summary>
    private static QueuedRecord Record(long id) => new(id, 1000 + id, Encoding.ASCII.GetBytes($"event {id}"));

    private static string Text(QueuedRecord record) => Encoding.ASCII.GetString(record.Payload);
}
