using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Rumbo.Engine.Persistence;

/// <summary>
/// The bytes of one preferences file. A fixed header (magic, format version, payload length, generation and
/// a SHA-256 over the rest of the header and the payload) is followed by the payload: an entry count, then
/// per entry its kind, its key and its value. Everything is little-endian; strings are written as UTF-16 code
/// units so that any string, even one holding a lone surrogate, reads back exactly as it was set.
/// </summary>
/// <remarks>
/// The checksum covers the generation and the length too, so no single damaged byte anywhere in the file
/// can pass for a good file: a torn write, a truncated copy or a flipped bit all fail <see cref="TryDecode"/>.
/// </remarks>
internal static class PreferenceFileFormat
{
    public const int HEADER_SIZE = 56;

    private const uint FORMAT_VERSION = 1;
    private const int VERSION_OFFSET = 8;
    private const int LENGTH_OFFSET = 12;
    private const int GENERATION_OFFSET = 16;
    private const int HASH_OFFSET = 24;
    private const int HASH_SIZE = 32;

    // Smallest entry: kind, an empty key's length and a 32-bit value.
    private const int MIN_ENTRY_SIZE = 1 + 4 + 4;

    private static ReadOnlySpan<byte> Magic => "RUMBOPRF"u8;

    /// <summary>
    /// Writes the file into <paramref name="buffer"/>, replacing it with a larger one only when the file has
    /// outgrown it, and answers the file's length; the bytes past it are left as they were. The store saves
    /// the same few keys over and over, so after the first save this costs nothing of the heap.
    /// <paramref name="hash"/> is a SHA-256 kept for it, left reset.
    /// </summary>
    public static int Encode(long generation, Dictionary<string, PreferenceValue> values, ref byte[] buffer, IncrementalHash hash)
    {
        var payloadLength = MeasurePayload(values);
        var length = checked(HEADER_SIZE + payloadLength);
        if (buffer.Length < length)
        {
            // Room to grow a little, so a value lengthening by a few characters does not ask for a new one.
            buffer = new byte[checked(length + (length / 4))];
        }

        var file = buffer.AsSpan(0, length);
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file[VERSION_OFFSET..], FORMAT_VERSION);
        BinaryPrimitives.WriteInt32LittleEndian(file[LENGTH_OFFSET..], payloadLength);
        BinaryPrimitives.WriteInt64LittleEndian(file[GENERATION_OFFSET..], generation);
        WritePayload(file[HEADER_SIZE..], values);
        hash.AppendData(file[..HASH_OFFSET]);
        hash.AppendData(file[HEADER_SIZE..]);
        hash.GetHashAndReset(file.Slice(HASH_OFFSET, HASH_SIZE));
        return length;
    }

    /// <summary>
    /// Checks and reads a whole file. On success <paramref name="values"/> holds its entries; on failure it is
    /// left empty and <paramref name="problem"/> says what was wrong.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, Dictionary<string, PreferenceValue> values, out long generation, out string problem)
    {
        values.Clear();
        generation = 0;
        if (file.Length == 0)
        {
            problem = "the file is empty";
            return false;
        }

        if (file.Length < HEADER_SIZE)
        {
            problem = $"only {file.Length} bytes, shorter than the header";
            return false;
        }

        if (!file[..Magic.Length].SequenceEqual(Magic))
        {
            problem = "not a preferences file";
            return false;
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(file[VERSION_OFFSET..]);
        if (version != FORMAT_VERSION)
        {
            problem = $"unknown format version {version}";
            return false;
        }

        var payloadLength = BinaryPrimitives.ReadInt32LittleEndian(file[LENGTH_OFFSET..]);
        if (payloadLength != file.Length - HEADER_SIZE)
        {
            problem = $"{file.Length - HEADER_SIZE} payload bytes where the header says {payloadLength}";
            return false;
        }

        Span<byte> hash = stackalloc byte[HASH_SIZE];
        ComputeHash(file, hash);
        if (!hash.SequenceEqual(file.Slice(HASH_OFFSET, HASH_SIZE)))
        {
            problem = "checksum mismatch";
            return false;
        }

        if (!TryReadPayload(file[HEADER_SIZE..], values, out problem))
        {
            values.Clear();
            return false;
        }

        generation = BinaryPrimitives.ReadInt64LittleEndian(file[GENERATION_OFFSET..]);
        return true;
    }

    private static void ComputeHash(ReadOnlySpan<byte> file, Span<byte> destination)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(file[..HASH_OFFSET]);
        hash.AppendData(file[HEADER_SIZE..]);
        hash.GetHashAndReset(destination);
    }

    // The concrete dictionary, not an interface: its enumerator is a struct, and the order is the same.
    private static int MeasurePayload(Dictionary<string, PreferenceValue> values)
    {
        var length = 4;
        foreach (var (key, value) in values)
        {
            length = checked(length + 1 + StringSize(key));
            length = checked(length + (value.Kind == PreferenceKind.String ? StringSize(value.Text!) : 4));
        }

        return length;
    }

    private static int StringSize(string text) => checked(4 + 2 * text.Length);

    private static void WritePayload(Span<byte> payload, Dictionary<string, PreferenceValue> values)
    {
        BinaryPrimitives.WriteInt32LittleEndian(payload, values.Count);
        var at = 4;
        foreach (var (key, value) in values)
        {
            payload[at++] = (byte)value.Kind;
            at = WriteString(payload, at, key);
            if (value.Kind == PreferenceKind.String)
            {
                at = WriteString(payload, at, value.Text!);
            }
            else
            {
                BinaryPrimitives.WriteInt32LittleEndian(payload[at..], value.Bits);
                at += 4;
            }
        }
    }

    private static int WriteString(Span<byte> payload, int at, string text)
    {
        BinaryPrimitives.WriteInt32LittleEndian(payload[at..], text.Length);
        at += 4;
        foreach (var unit in text)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(payload[at..], unit);
            at += 2;
        }

        return at;
    }

    // The checksum has already matched, so a failure here means a file written by something else; it is
    // still rejected as a whole rather than half-read.
    private static bool TryReadPayload(ReadOnlySpan<byte> payload, Dictionary<string, PreferenceValue> values, out string problem)
    {
        var at = 0;
        if (!TryReadInt(payload, ref at, out var count) || count < 0 || count > (payload.Length - at) / MIN_ENTRY_SIZE)
        {
            problem = "bad entry count";
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            if (at >= payload.Length)
            {
                problem = $"entry {i} is missing";
                return false;
            }

            var kind = (PreferenceKind)payload[at++];
            if (!TryReadString(payload, ref at, out var key))
            {
                problem = $"entry {i} has a bad key";
                return false;
            }

            PreferenceValue value;
            switch (kind)
            {
                case PreferenceKind.String when TryReadString(payload, ref at, out var text):
                    value = PreferenceValue.FromString(text);
                    break;
                case PreferenceKind.Int when TryReadInt(payload, ref at, out var number):
                    value = PreferenceValue.FromInt(number);
                    break;
                case PreferenceKind.Float when TryReadInt(payload, ref at, out var bits):
                    value = PreferenceValue.FromFloatBits(bits);
                    break;
                default:
                    problem = $"entry {i} has a bad value";
                    return false;
            }

            if (key.Length == 0 || !values.TryAdd(key, value))
            {
                problem = $"entry {i} has an empty or repeated key";
                return false;
            }
        }

        if (at != payload.Length)
        {
            problem = "bytes left over after the last entry";
            return false;
        }

        problem = "";
        return true;
    }

    private static bool TryReadInt(ReadOnlySpan<byte> payload, ref int at, out int value)
    {
        if (payload.Length - at < 4)
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadInt32LittleEndian(payload[at..]);
        at += 4;
        return true;
    }

    private static bool TryReadString(ReadOnlySpan<byte> payload, ref int at, out string text)
    {
        text = "";
        if (!TryReadInt(payload, ref at, out var length) || length < 0 || length > (payload.Length - at) / 2)
        {
            return false;
        }

        var units = payload.Slice(at, 2 * length);
        var chars = length <= 256 ? stackalloc char[length] : new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(units[(2 * i)..]);
        }

        text = new string(chars);
        at += 2 * length;
        return true;
    }
}
