/*
 * Turns queue records into bytes and back. Append and Rewrite size a buffer, then call the
 * encoders one after another, each returning the bytes it used so the caller can advance. Open
 * hands the whole file to Parse, which yields the unfinished records, where the readable part ends
 * and how reading stopped. Field offsets and widths are written out in both directions, so a
 * change to one side needs the same change on the other.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Rumbo.Engine.Persistence;

// The bytes of the file: the header, then records of a kind byte, their fields in little-endian order, and the
// first bytes of the SHA-256 of all that as their check.
public sealed partial class RecordQueueFile
{
    /// <summary>
    /// The destination must have room for the whole record. The id starts at 1, the time at 9, the
    /// payload length at 17 and the payload at 21, so a 5-byte payload makes a 26-byte body and 34
    /// is returned.
    /// </summary>
    private static int EncodeAdd(QueuedRecord record, Span<byte> destination)
    {
        destination[0] = ADD;
        BinaryPrimitives.WriteInt64LittleEndian(destination[1..], record.Id);
        BinaryPrimitives.WriteInt64LittleEndian(destination[9..], record.CreatedUnixMilliseconds);
        BinaryPrimitives.WriteInt32LittleEndian(destination[17..], record.Payload.Length);
        record.Payload.CopyTo(destination[ADD_HEAD..]);
        var body = ADD_HEAD + record.Payload.Length;
        Check(destination[..body], destination.Slice(body, CHECK));
        return body + CHECK;
    }

    private static int EncodeDone(long id, Span<byte> destination)
    {
        destination[0] = DONE;
        BinaryPrimitives.WriteInt64LittleEndian(destination[1..], id);
        Check(destination[..DONE_HEAD], destination.Slice(DONE_HEAD, CHECK));
        return DONE_HEAD + CHECK;
    }

    private static void Check(ReadOnlySpan<byte> bytes, Span<byte> destination)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, hash);
        hash[..CHECK].CopyTo(destination);
    }

    private static bool CheckHolds(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> check)
    {
        Span<byte> expected = stackalloc byte[CHECK];
        Check(bytes, expected);
        return expected.SequenceEqual(check);
    }

    /// <summary>
    /// Records read before damage still reach the caller's list, because Open keeps them. After the
    /// header, goodLength is where the first unaccepted record starts, and Open cuts a torn file
    /// there; with an incomplete header it stays 0, which makes Open rewrite the file.
    /// </summary>
    private static ParseOutcome Parse(byte[] bytes, List<QueuedRecord> records, out long goodLength, out string damage)
    {
        damage = "";
        goodLength = 0;
        if (bytes.Length < HEADER.Length)
        {
            // An empty file, or a header cut short as the file was first made: nothing was ever queued in it.
            if (HEADER.AsSpan().StartsWith(bytes))
            {
                return ParseOutcome.Whole;
            }

            damage = "it does not begin with the queue's header";
            return ParseOutcome.Damaged;
        }

        if (!bytes.AsSpan(0, HEADER.Length).SequenceEqual(HEADER))
        {
            damage = "it does not begin with the queue's header";
            return ParseOutcome.Damaged;
        }

        var added = new List<QueuedRecord>();
        var seen = new HashSet<long>();
        var finished = new HashSet<long>();
        var at = (long)HEADER.Length;
        var outcome = ParseOutcome.Whole;
        while (at < bytes.Length)
        {
            var rest = bytes.AsSpan((int)at);
            // Tested before the kind byte: a zero there matches neither kind and would turn an
            // interrupted write into damage.
            if (!rest.ContainsAnyExcept((byte)0))
            {
                // A file system may show a cut-off write as zeros up to the new length.
                outcome = ParseOutcome.CutShort;
                break;
            }

            var head = rest[0] switch
            {
                ADD => ADD_HEAD,
                DONE => DONE_HEAD,
                _ => -1,
            };
            if (head < 0)
            {
                damage = $"an unknown record at byte {at}";
                outcome = ParseOutcome.Damaged;
                break;
            }

            if (rest.Length < head)
            {
                outcome = ParseOutcome.CutShort;
                break;
            }

            // Relies on the head test above, since the length field occupies bytes 17 to 20.
            var payloadLength = rest[0] == ADD ? BinaryPrimitives.ReadInt32LittleEndian(rest[17..]) : 0;
            if (payloadLength is < 0 or > MAX_PAYLOAD)
            {
                damage = $"a record of impossible length at byte {at}";
                outcome = ParseOutcome.Damaged;
                break;
            }

            var length = head + payloadLength + CHECK;
            if (rest.Length < length)
            {
                outcome = ParseOutcome.CutShort;
                break;
            }

            if (!CheckHolds(rest[..(head + payloadLength)], rest.Slice(head + payloadLength, CHECK)))
            {
                // A failed check on a record ending exactly at the end of the file counts as an
                // unfinished last write; with bytes after it, it is damage.
                if (rest.Length == length)
                {
                    outcome = ParseOutcome.CutShort;
                    break;
                }

                damage = $"a record fails its check at byte {at}";
                outcome = ParseOutcome.Damaged;
                break;
            }

            var id = BinaryPrimitives.ReadInt64LittleEndian(rest[1..]);
            if (rest[0] == ADD)
            {
                // Finished ids stay in the set too, so reusing an id while its old record is still
                // in the file counts as damage.
                if (!seen.Add(id))
                {
                    damage = $"record {id} appears twice";
                    outcome = ParseOutcome.Damaged;
                    break;
                }

                added.Add(new QueuedRecord(id, BinaryPrimitives.ReadInt64LittleEndian(rest[9..]), rest.Slice(ADD_HEAD, payloadLength).ToArray()));
            }
            else
            {
                finished.Add(id);
            }

            at += length;
        }

        goodLength = at;
        // Done marks are applied only now, so their position does not matter: adds 1, 2, 3 and a
        // mark for 2 leave 1 and 3, in file order.
        foreach (var record in added)
        {
            if (!finished.Contains(record.Id))
            {
                records.Add(record);
            }
        }

        return outcome;
    }

    private enum ParseOutcome
    {
        Whole,
        CutShort,
        Damaged,
    }
}
