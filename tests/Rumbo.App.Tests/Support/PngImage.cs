/*
 * Decodes a PNG into a flat RGBA array, from which single pixels can be read or colours counted.
 * Decode checks the signature and walks the chunks, taking the size and format from IHDR and
 * collecting the IDAT data. It then inflates that data, Unfilter undoes the prediction of each
 * row, and ToRgba widens the samples to four channels. Chunks of other types are stepped over.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Rumbo.App.Tests.Support;

/// <summary>
/// Just enough of a PNG decoder to look at the game's screenshots: 8-bit greyscale, RGB and RGBA images,
/// not interlaced. Pixels come out as RGBA.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] SIGNATURE = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Four bytes per pixel, rows top to bottom.</summary>
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // At width 10, pixel (3, 2) is number 23 and starts at byte 92.
            var i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(SIGNATURE))
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        // The IDAT chunks are pieces of a single zlib stream, so they are joined here before
        // anything is inflated.
        using var compressed = new MemoryStream();
        var offset = 8;
        while (offset + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset));
            var type = Encoding.ASCII.GetString(file, offset + 4, 4);
            var data = file.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    channels = Channels(bitDepth: data[8], colorType: data[9], interlace: data[12]);
                    break;
                case "IDAT":
                    compressed.Write(data);
                    break;
                case "IEND":
                    // A break would leave only the switch; moving the offset to the end of the
                    // file makes the loop condition false.
                    offset = file.Length;
                    continue;
            }

            // The 12 bytes are the length, the type and the checksum that follows the data; length
            // covers the data alone.
            offset += 12 + length;
        }

        // Both stay 0 when no IHDR chunk was met.
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("The PNG has no image header.");
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one filter byte before its samples: an RGB image of 10 by 4 inflates to
        // 31 * 4 = 124 bytes. ReadExactly throws if the stream ends before that.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        return new PngImage(width, height, ToRgba(Unfilter(raw, stride, channels, height), width, height, channels));
    }

    /// <summary>How many different colours the image has, counting up to a limit.</summary>
    public int CountColours(int limit = 1000)
    {
        // Alpha is left out of the key, so pixels that differ only in alpha count once. A result
        // equal to the limit means at least that many colours.
        var seen = new HashSet<int>();
        for (var i = 0; i < Rgba.Length && seen.Count < limit; i += 4)
        {
            seen.Add(Rgba[i] | (Rgba[i + 1] << 8) | (Rgba[i + 2] << 16));
        }

        return seen.Count;
    }

    private static int Channels(byte bitDepth, byte colorType, byte interlace)
    {
        if (bitDepth != 8 || interlace != 0)
        {
            throw new NotSupportedException("Only 8-bit, non-interlaced PNG images are read here.");
        }

        // The result is the number of samples per pixel, which at 8 bits is also the bytes per
        // pixel: grey, RGB, grey with alpha, RGBA. Palette images (type 3) are refused.
        return colorType switch
        {
            0 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new NotSupportedException($"PNG colour type {colorType} is not read here."),
        };
    }

    /// <summary>
    /// Predictions are built from bytes already restored, so rows must be handled top to bottom and
    /// bytes left to right.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int stride, int bytesPerPixel, int height)
    {
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var source = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The first row has nothing above it and is predicted from zeros.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // The left neighbour is the same channel of the previous pixel, hence the step of
                // bytesPerPixel; it counts as 0 for the first pixel of a row.
                int left = x >= bytesPerPixel ? row[x - bytesPerPixel] : 0;
                int up = above[x];
                int upLeft = x >= bytesPerPixel ? above[x - bytesPerPixel] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
                };
                // The cast keeps the low 8 bits, as the filter arithmetic is modulo 256: 200 + 100
                // gives 44.
                row[x] = (byte)(source[x] + predictor);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and 20 is returned. Changing the tie order
    /// would corrupt the decoded rows.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] pixels, int width, int height, int channels)
    {
        // Already in the output layout, so the same array is handed back without a copy.
        if (channels == 4)
        {
            return pixels;
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var s = i * channels;
            // Four channels returned above and Channels yields nothing beyond 1 to 4, so the last
            // arm is RGB.
            var (r, g, b, a) = channels switch
            {
                1 => (pixels[s], pixels[s], pixels[s], (byte)255),
                2 => (pixels[s], pixels[s], pixels[s], pixels[s + 1]),
                _ => (pixels[s], pixels[s + 1], pixels[s + 2], (byte)255),
            };
            rgba[i * 4] = r;
            rgba[(i * 4) + 1] = g;
            rgba[(i * 4) + 2] = b;
            rgba[(i * 4) + 3] = a;
        }

        return rgba;
    }
}
