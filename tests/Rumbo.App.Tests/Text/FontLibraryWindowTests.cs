/*
 * Checks that a font library told to prepare faces ahead gives the same faces as one that was not.
 * WindowProcess.Run starts the test again in a child process, and only there does the body run.
 * Both libraries get the same font files, and AssertSameFace compares their answers pair by pair,
 * before and after DropAhead.
 */
using Rumbo.App.Tests.Rendering;
using Rumbo.App.Tests.Support;
using Rumbo.Engine.Raylib.Text;

namespace Rumbo.App.Tests.Text;

/// <summary>Fonts rasterised ahead on other threads, taken up by the faces the text asks for, in a real window.</summary>
[Collection(WindowCollection.NAME)]
public sealed class FontLibraryWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _fixture;

    public FontLibraryWindowTests(WindowFixture fixture)
    {
        _fixture = fixture;
    }

    [DisplayFact]
    public void A_face_made_ahead_is_the_one_made_on_demand_and_one_asked_for_after_the_rest_was_let_go_is_still_made() => WindowProcess.Run(this, () =>
    {
        _ = _fixture.Window;
        var regular = FontFinder.Find(bold: false) ?? throw new InvalidOperationException("The test needs a TrueType font (fonts-dejavu-core).");
        // Without a bold font both weights use the regular file, so the bold cases still run.
        var bold = FontFinder.Find(bold: true) ?? regular;
        using var plain = new FontLibrary(regular, bold);
        using var ahead = new FontLibrary(regular, bold);
        ahead.PrepareAhead();

        // Sizes between two of the ladder's and on it, in both weights, asked for in no particular order.
        var asked = new (float Size, bool Bold)[] { (30f, true), (12f, false), (96f, true), (47f, false), (20f, true) };
        foreach (var (size, isBold) in asked)
        {
            AssertSameFace(plain.Face(size, isBold), ahead.Face(size, isBold), $"{size} px{(isBold ? " bold" : "")}");
        }

        // 64 px is not among the sizes asked for above, so no earlier request can have supplied
        // it.
        ahead.DropAhead();
        AssertSameFace(plain.Face(64f, false), ahead.Face(64f, false), "64 px after the rest was let go");
    });

    private static void AssertSameFace(FontFace expected, FontFace actual, string what)
    {
        Assert.True(expected.BaseSize == actual.BaseSize, $"{what}: rasterised at {actual.BaseSize} px, not {expected.BaseSize}");
        // Differing ids prove the checks below do not compare one texture with itself.
        Assert.True(actual.Texture.Id != expected.Texture.Id, $"{what}: the same texture");
        Assert.Equal(expected.Texture.Width, actual.Texture.Width);
        Assert.Equal(expected.Texture.Height, actual.Texture.Height);
        Assert.Equal(expected.Texture.Mipmaps, actual.Texture.Mipmaps);
        // Covers codes 65 to 122, including the six punctuation marks between Z and a; each face
        // looks up its own glyph index.
        for (var c = 'A'; c <= 'z'; c++)
        {
            Assert.Equal(expected.Advance(expected.GlyphIndex(c), 30f), actual.Advance(actual.GlyphIndex(c), 30f));
        }
    }
}
