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
    private readonly Task<FontAtlas?>?[] _ahead = new Task<FontAtlas?>?[SIZES.Length];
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
        DropAhead();
        for (var i = 0; i < _faces.Length; i++)
        {
            _faces[i]?.Dispose();
            _faces[i] = null;
        }
    }

    /// <summary>
    /// Rasterises every size on the thread pool, so that the faces the first frame asks for are ready or nearly so
    /// when it does; the atlases still unasked for at <see cref="DropAhead"/> are let go.
    /// </summary>
    public void PrepareAhead()
    {
        if (_failed)
        {
            return;
        }

        for (var i = 0; i < SIZES.Length; i++)
        {
            if (_faces[i] == null && _ahead[i] == null)
            {
                var size = SIZES[i];
                _ahead[i] = Task.Run(() => Rasterise(size));
            }
        }
    }

    /// <summary>Lets go of the sizes rasterised ahead that no text has asked for; they are made again on first use.</summary>
    public void DropAhead()
    {
        for (var i = 0; i < _ahead.Length; i++)
        {
            var ahead = _ahead[i];
            _ahead[i] = null;
            ahead?.ContinueWith(static done => done.Result?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
    }

    private FontFace Load(int slot)
    {
        var atlas = TakeAhead(slot) ?? Rasterise(SIZES[slot]);
        if (atlas == null)
        {
            EngineLog.Warning($"The font {Path} could not be loaded; text uses the built-in font.");
            _failed = true;
            DropAhead();
            return _fallback(SIZES[slot]);
        }

        var font = atlas.Upload();
        // Mipmaps keep small text smooth when a label is scaled down in an animation.
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var face = new FontFace(font, owned: true);
        _faces[slot] = face;
        return face;
    }

    private FontAtlas? TakeAhead(int slot)
    {
        var ahead = _ahead[slot];
        _ahead[slot] = null;
        return ahead?.GetAwaiter().GetResult();
    }

    // Any thread: the file is read for each size, as the driver's own loading did, so nothing of it is kept.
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
