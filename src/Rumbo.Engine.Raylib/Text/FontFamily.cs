using Raylib_cs;
using Rumbo.Engine.Diagnostics;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Text;

/// <summary>
/// One font file rasterised at a ladder of pixel sizes, each loaded the first time text needs it. Text draws
/// from the smallest size at least as large as asked, so it is only ever scaled down a little, and stays sharp.
/// </summary>
internal sealed class FontFamily : IDisposable
{
    private static readonly int[] SIZES = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96];

    private readonly FontFace?[] _faces = new FontFace?[SIZES.Length];
    private readonly Func<float, FontFace> _fallback;
    private bool _failed;

    public FontFamily(string? path, Func<float, FontFace> fallback)
    {
        Path = path;
        _fallback = fallback;
        _failed = path == null;
    }

    public string? Path { get; }

    /// <summary>The face to draw text of this pixel size with.</summary>
    public FontFace Face(float pixelSize)
    {
        if (_failed)
        {
            return _fallback(pixelSize);
        }

        var slot = SIZES.Length - 1;
        for (var i = 0; i < SIZES.Length; i++)
        {
            if (SIZES[i] >= pixelSize)
            {
                slot = i;
                break;
            }
        }

        return _faces[slot] ?? Load(slot);
    }

    public void Dispose()
    {
        for (var i = 0; i < _faces.Length; i++)
        {
            _faces[i]?.Dispose();
            _faces[i] = null;
        }
    }

    private FontFace Load(int slot)
    {
        var atlas = Rasterise(SIZES[slot]);
        if (atlas == null)
        {
            EngineLog.Warning($"The font {Path} could not be loaded; text uses the built-in font.");
            _failed = true;
            return _fallback(SIZES[slot]);
        }

        var font = atlas.Upload();
        // Mipmaps keep small text smooth when a label is scaled down in an animation.
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var face = new FontFace(font, owned: true);
        _faces[slot] = face;
        return face;
    }

    // The file is read for each size, as the driver's own loading did, so nothing of it is kept.
    private FontAtlas? Rasterise(int size)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(Path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return FontAtlas.Rasterise(file, size, TextCodepoints.ALL);
    }
}
