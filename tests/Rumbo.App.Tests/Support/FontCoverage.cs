/*
 * Tells whether a font file maps every one of a set of code points to a glyph. Check loads the
 * whole file, ReadBmpMap walks the table directory to a usable cmap subtable, and Format4 turns
 * that subtable into a lookup function. The lookup holds on to the font bytes and searches the
 * segments in them on each call.
 */
using System.Buffers.Binary;

namespace Rumbo.App.Tests.Support;

/// <summary>Reads a TrueType font's character map (its Unicode BMP table) to tell which characters it has.</summary>
public static class FontCoverage
{
    public static (bool Covered, string Font) Check(string path, IEnumerable<int> codepoints)
    {
        var has = ReadBmpMap(File.ReadAllBytes(path));
        return (codepoints.All(has), Path.GetFileName(path));
    }

    private static Func<int, bool> ReadBmpMap(byte[] font)
    {
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var t = 0; t < tables; t++)
        {
            // The directory follows a 12-byte header and has 16 bytes per record, so record 2
            // starts at 44; the table's offset is 8 bytes into the record.
            var record = 12 + (t * 16);
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) != "cmap")
            {
                continue;
            }

            var cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
            var subtables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
            for (var s = 0; s < subtables; s++)
            {
                var entry = cmap + 4 + (s * 8);
                var platform = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(entry));
                var encoding = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(entry + 2));
                var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 4));
                // Subtables of another platform, encoding or format are passed over; if none fits,
                // the exception below is thrown.
                if (platform == 3 && encoding == 1 && BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(offset)) == 4)
                {
                    return Format4(font, offset);
                }
            }
        }

        throw new InvalidDataException("The font has no Unicode BMP character map.");
    }

    // Segments of consecutive codes; a code is mapped when its glyph id, after the segment's offset, is not 0.
    private static Func<int, bool> Format4(byte[] font, int table)
    {
        var segments = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(table + 6)) / 2;
        var ends = table + 14;
        // The extra 2 skips a padding word after the end codes. With 3 segments and the table at
        // 100, ends is 114, starts 122, deltas 128 and rangeOffsets 134.
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        ushort At(int position) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(position));
        return code =>
        {
            for (var i = 0; i < segments; i++)
            {
                // Segments are sorted by end code, so the first one that ends at or after the code
                // decides; if it starts later, the code lies in a gap.
                if (code > At(ends + (i * 2)))
                {
                    continue;
                }

                var start = At(starts + (i * 2));
                if (code < start)
                {
                    return false;
                }

                var rangeOffset = At(rangeOffsets + (i * 2));
                if (rangeOffset == 0)
                {
                    // The sum wraps at 65536, so a delta of 65507 acts as -29: code 65 gives glyph
                    // 36.
                    return ((code + At(deltas + (i * 2))) & 0xFFFF) != 0;
                }

                // The range offset counts bytes from its own place in the array, so that position
                // is part of the address.
                var glyph = At(rangeOffsets + (i * 2) + rangeOffset + ((code - start) * 2));
                return glyph != 0;
            }

            return false;
        };
    }
}
