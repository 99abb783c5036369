/*
 * Checks that textures whose mipmaps the engine makes itself match, byte for byte, the ones raylib
 * has the driver make. Each test runs its body through WindowProcess.Run and reads the fixture's
 * Window first, since fonts, textures and OpenGL calls need an open window. It then builds the
 * same picture twice, once by each route, and gives both to AssertSameLevels. That method walks
 * the mipmap chain and fetches each level with ReadLevel, which calls OpenGL through pointers that
 * Gl finds in the raylib library.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Rumbo.App.Tests.Support;
using Rumbo.Engine.Raylib.Rendering;
using Rumbo.Engine.Raylib.Text;
using Rumbo.Engine.Raylib.UI;
using static Raylib_cs.Raylib;

namespace Rumbo.App.Tests.Rendering;

/// <summary>
/// The mipmaps the game makes itself against the driver's own, level by level in a real window: the text and
/// the symbols must look exactly as they did when the driver made them.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed unsafe class TextureMipmapsWindowTests : IClassFixture<WindowFixture>
{
    /// <summary>
    /// OpenGL's own numbers, handed unchanged to glBindTexture and glGetTexImage.
    /// </summary>
    private const uint TEXTURE_2D = 0x0DE1;
    private const uint RG = 0x8227;
    private const uint RGBA = 0x1908;
    private const uint UNSIGNED_BYTE = 0x1401;

    private readonly WindowFixture _fixture;

    public TextureMipmapsWindowTests(WindowFixture fixture)
    {
        _fixture = fixture;
    }

    [DisplayFact]
    public void A_font_atlas_made_on_the_side_holds_what_the_drivers_font_loading_holds_at_every_level() => WindowProcess.Run(this, () =>
    {
        _ = _fixture.Window;
        var path = FontFinder.Find(bold: false) ?? throw new InvalidOperationException("The test needs a TrueType font (fonts-dejavu-core).");
        var codepoints = TextCodepoints.ALL;

        // Sizes whose atlases are square and twice as wide as tall, so that both shapes of the chain are walked.
        foreach (var size in new[] { 12, 28, 48 })
        {
            var driver = LoadFontEx(path, size, codepoints, codepoints.Length);
            // LoadFontEx uploads the base level alone, so the driver is asked for the rest here.
            // Passing by ref lets raylib write the new level count back into the font.
            GenTextureMipmaps(ref driver.Texture);
            var atlas = FontAtlas.Rasterise(File.ReadAllBytes(path), size, codepoints) ?? throw new InvalidOperationException("The font was not read.");
            var made = atlas.Upload();
            try
            {
                Assert.Equal(driver.GlyphCount, made.GlyphCount);
                Assert.Equal(driver.GlyphPadding, made.GlyphPadding);
                for (var i = 0; i < driver.GlyphCount; i++)
                {
                    // The rectangles must agree before the pixels are worth comparing: a glyph
                    // packed elsewhere would make every level differ.
                    Assert.Equal(driver.Recs[i], made.Recs[i]);
                    Assert.Equal(driver.Glyphs[i].AdvanceX, made.Glyphs[i].AdvanceX);
                    Assert.Equal(driver.Glyphs[i].OffsetY, made.Glyphs[i].OffsetY);
                }

                AssertSameLevels(driver.Texture, made.Texture, RG, 2, $"{size} px");
            }
            finally
            {
                UnloadFont(driver);
                UnloadFont(made);
            }
        }
    });

    [DisplayFact]
    public void A_file_that_holds_no_font_gives_the_built_in_font() => WindowProcess.Run(this, () =>
    {
        _ = _fixture.Window;
        using var folder = new TempDirectory();
        var real = File.ReadAllBytes(FontFinder.Find(bold: false) ?? throw new InvalidOperationException("The test needs a TrueType font."));
        var broken = new (string Name, byte[] Bytes)[]
        {
            ("text.ttf", "this is not a font"u8.ToArray()),
            ("cut-short.ttf", real[..2000]),
        };
        foreach (var (name, bytes) in broken)
        {
            var path = Path.Combine(folder.Path, name);
            File.WriteAllBytes(path, bytes);
            // The refusal is checked at both layers: the rasteriser answers null, and a library
            // given the same bytes as a file falls back to raylib's default font, recognised by
            // its texture id.
            Assert.Null(FontAtlas.Rasterise(bytes, 28, TextCodepoints.ALL));

            using var fonts = new FontLibrary(path, null);
            Assert.Equal(GetFontDefault().Texture.Id, fonts.Face(28, bold: false).Texture.Id);
        }
    });

    [DisplayFact]
    public void A_symbol_drawn_into_a_texture_gets_the_mipmaps_the_driver_would_make() => WindowProcess.Run(this, () =>
    {
        _ = _fixture.Window;
        foreach (var symbol in new[] { "star", "gear", "coin" })
        {
            var driver = Paint(symbol);
            var made = Paint(symbol);
            try
            {
                // The copy receives the new level count but keeps the same texture id, so
                // unloading the render target below frees the added levels too.
                var texture = driver.Texture;
                GenTextureMipmaps(ref texture);
                var mine = TextureMipmaps.Generate(made.Texture);
                Assert.Equal(texture.Mipmaps, mine.Mipmaps);
                AssertSameLevels(texture, mine, RGBA, 4, symbol);
            }
            finally
            {
                UnloadRenderTexture(driver);
                UnloadRenderTexture(made);
            }
        }
    });

    private static RenderTexture2D Paint(string symbol)
    {
        var target = LoadRenderTexture(SpriteLibrary.SYMBOL_SIZE, SpriteLibrary.SYMBOL_SIZE);
        BeginTextureMode(target);
        // White with zero alpha, so edge texels averaged into smaller levels mix with white and
        // not with black.
        ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        SymbolPainter.Paint(symbol, SpriteLibrary.SYMBOL_SIZE);
        EndTextureMode();
        return target;
    }

    private static void AssertSameLevels(Texture2D expected, Texture2D actual, uint format, int channels, string what)
    {
        var levels = TextureMipmaps.LevelCount(expected.Width, expected.Height);
        // A chain this long keeps the comparison from passing on little more than the base level.
        Assert.True(levels > 5, $"{what}: only {levels} levels");
        // The shorter side stops at 1 while the longer goes on halving: 512 x 256 reaches 2 x 1 at
        // level 8 and 1 x 1 at level 9.
        for (int level = 0, w = expected.Width, h = expected.Height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            var want = ReadLevel(expected.Id, level, w, h, format, channels);
            var got = ReadLevel(actual.Id, level, w, h, format, channels);
            var differing = 0;
            for (var i = 0; i < want.Length; i++)
            {
                differing += want[i] != got[i] ? 1 : 0;
            }

            Assert.True(differing == 0, $"{what}: {differing} of {want.Length} bytes differ at level {level} ({w} x {h})");
        }
    }

    // Each row packed to four bytes, as the driver writes them by default; the padding is cut away.
    private static byte[] ReadLevel(uint texture, int level, int width, int height, uint format, int channels)
    {
        // Rounds the row up to a multiple of four: 3 texels of 2 channels are 6 bytes and take 8.
        // Rows of 4 channels need no padding.
        var stride = ((width * channels) + 3) / 4 * 4;
        var padded = new byte[stride * height];
        // The export is a variable holding the function's address, not the function, hence the
        // extra dereference.
        var bind = *(delegate* unmanaged<uint, uint, void>*)Gl("glad_glBindTexture");
        bind(TEXTURE_2D, texture);
        fixed (byte* pixels = padded)
        {
            var get = *(delegate* unmanaged<uint, int, uint, uint, void*, void>*)Gl("glad_glGetTexImage");
            get(TEXTURE_2D, level, format, UNSIGNED_BYTE, pixels);
        }

        bind(TEXTURE_2D, 0);
        var packed = new byte[width * channels * height];
        for (var y = 0; y < height; y++)
        {
            Array.Copy(padded, y * stride, packed, y * width * channels, width * channels);
        }

        return packed;
    }

    private static void* Gl(string name)
    {
        // Loading a library the process already holds gives its existing handle, so the pointers
        // read are the ones raylib filled in when the window opened.
        var library = NativeLibrary.Load(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null);
        return (void*)NativeLibrary.GetExport(library, name);
    }
}
