using System.Buffers.Binary;
using Raylib_cs;
using Rumbo.Engine.Raylib.Rendering;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Text;

/// <summary>
/// The processor's part of one font face: its glyphs rasterised and packed into one atlas with its mipmaps, as
/// Raylib's own font loading packs them. Made on any thread; only <see cref="Upload"/>, which gives the atlas to
/// the driver, needs the window's. Until then it owns what it holds, and disposing it lets that go.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // Raylib's padding around each glyph of a TrueType font's atlas.
    private const int GLYPH_PADDING = 4;

    private readonly int _size;
    private readonly int _glyphCount;
    private readonly int _width;
    private readonly int _height;
    private readonly bool _mipmapped;
    private byte[]? _pixels;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;

    private FontAtlas(int size, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        _size = size;
        _glyphCount = glyphCount;
        _glyphs = glyphs;
        _recs = recs;
        _width = atlas.Width;
        _height = atlas.Height;
        var level0 = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        _mipmapped = TextureMipmaps.CanMake(_width, _height);
        _pixels = _mipmapped ? TextureMipmaps.Chain(level0, _width, _height, 2) : level0.ToArray();
    }

    /// <summary>The font file's glyphs at a pixel size; null when the file holds no font Raylib can read.</summary>
    public static FontAtlas? Rasterise(byte[] file, int size, int[] codepoints)
    {
        if (!HoldsTables(file))
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            glyphs = LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GLYPH_PADDING, 0);
        if (atlas.Data == null || recs == null)
        {
            UnloadFontData(glyphs, codepoints.Length);
            MemFree(recs);
            UnloadImage(atlas);
            return null;
        }

        try
        {
            return new FontAtlas(size, codepoints.Length, glyphs, recs, atlas);
        }
        finally
        {
            UnloadImage(atlas);
        }
    }

    /// <summary>
    /// Gives the atlas to the driver and hands over the glyphs: the font returned owns them (UnloadFont lets them
    /// go) and this atlas holds nothing any more. Only on the window's thread.
    /// </summary>
    public Font Upload()
    {
        var pixels = _pixels ?? throw new InvalidOperationException("The atlas was uploaded or disposed already.");
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var levels = _mipmapped ? TextureMipmaps.LevelCount(_width, _height) : 1;
            var image = new Image { Data = data, Width = _width, Height = _height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
            texture = LoadTextureFromImage(image);
        }

        if (!_mipmapped)
        {
            GenTextureMipmaps(ref texture);
        }

        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _glyphCount,
            GlyphPadding = GLYPH_PADDING,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _pixels = null;
        _glyphs = null;
        _recs = null;
        return font;
    }

    // The font reader trusts the file's table of tables and reads wherever it points, past the end of a file that
    // is no font at all; a file whose tables do not lie inside it is refused before it gets there.
    private static bool HoldsTables(ReadOnlySpan<byte> file)
    {
        const int HEADER = 12;
        const int ENTRY = 16;
        if (file.Length < HEADER)
        {
            return false;
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F))
        {
            return false;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || HEADER + (tables * ENTRY) > file.Length)
        {
            return false;
        }

        for (var i = 0; i < tables; i++)
        {
            var entry = file.Slice(HEADER + (i * ENTRY), ENTRY);
            var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = (long)BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > file.Length)
            {
                return false;
            }
        }

        return true;
    }

    public void Dispose()
    {
        if (_glyphs != null)
        {
            UnloadFontData(_glyphs, _glyphCount);
            _glyphs = null;
        }

        if (_recs != null)
        {
            MemFree(_recs);
            _recs = null;
        }

        _pixels = null;
    }
}
