using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// Mipmaps made on the processor instead of by the driver. A software renderer compiles a program of its own
/// for its first mipmap of each pixel format, some 70 to 90 ms each, and the game's first frame needs two (the
/// fonts' grey-and-alpha atlases, the symbols' colour textures). Each level here is the one below it halved: two
/// neighbours in a row averaged, rounding halves up, then the two rows' averages averaged the same way. That is
/// what the software renderer's own mipmaps hold, byte for byte, so the picture is the same; a graphics card's
/// own may round differently, which no one can see. Only power-of-two sizes of 8-bit channels are made here,
/// where each level is exactly half the one below; others go to the driver.
/// </summary>
internal static unsafe class TextureMipmaps
{
    private const uint TEXTURE_2D = 0x0DE1;
    private const uint RGBA = 0x1908;
    private const uint RGBA8 = 0x8058;
    private const uint UNSIGNED_BYTE = 0x1401;

    private static readonly delegate* unmanaged<uint, uint, void>* BIND_TEXTURE = (delegate* unmanaged<uint, uint, void>*)Find("glad_glBindTexture");
    private static readonly delegate* unmanaged<uint, int, uint, uint, void*, void>* GET_TEX_IMAGE = (delegate* unmanaged<uint, int, uint, uint, void*, void>*)Find("glad_glGetTexImage");
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>* TEX_IMAGE_2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>*)Find("glad_glTexImage2D");

    /// <summary>Whether a texture of this size can have its mipmaps made here.</summary>
    public static bool CanMake(int width, int height) =>
        width > 0 && height > 0 && (width & (width - 1)) == 0 && (height & (height - 1)) == 0;

    /// <summary>How many levels a full chain has, down to one pixel, as the driver counts them.</summary>
    public static int LevelCount(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(width, height));

    /// <summary>
    /// The whole chain, the level given first and the smaller ones after it, each packed row after row: the layout
    /// in which Raylib uploads an image that carries its mipmaps.
    /// </summary>
    public static byte[] Chain(ReadOnlySpan<byte> level0, int width, int height, int channels)
    {
        var chain = new byte[ChainSize(width, height, channels)];
        level0[..(width * height * channels)].CopyTo(chain);
        FillChain(chain, width, height, channels);
        return chain;
    }

    private static int ChainSize(int width, int height, int channels)
    {
        var size = 0;
        for (int w = width, h = height, i = 0; i < LevelCount(width, height); i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            size += w * h * channels;
        }

        return size;
    }

    // The levels after the first, which the chain holds already.
    private static void FillChain(Span<byte> chain, int width, int height, int channels)
    {
        var from = 0;
        var to = width * height * channels;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var halfW = Math.Max(1, w / 2);
            var halfH = Math.Max(1, h / 2);
            Halve(chain.Slice(from, w * h * channels), w, h, chain.Slice(to, halfW * halfH * channels), channels);
            from = to;
            to += halfW * halfH * channels;
            w = halfW;
            h = halfH;
        }
    }

    /// <summary>
    /// Makes the mipmaps of an 8-bit RGBA texture from what its first level holds now (a symbol or icon drawn into
    /// it) and gives them to the driver; answers the texture with its level count, to set its filter with. Sizes
    /// this cannot make are left to the driver.
    /// </summary>
    public static Texture2D Generate(Texture2D texture)
    {
        if (!CanMake(texture.Width, texture.Height) || texture.Format != PixelFormat.UncompressedR8G8B8A8 || !Ready())
        {
            GenTextureMipmaps(ref texture);
            return texture;
        }

        // Read back into a buffer of the shared pool: an icon drawn again when its mesh changes pays no garbage.
        var size = ChainSize(texture.Width, texture.Height, 4);
        var buffer = ArrayPool<byte>.Shared.Rent(size);
        var levels = LevelCount(texture.Width, texture.Height);
        try
        {
            fixed (byte* data = buffer)
            {
                (*BIND_TEXTURE)(TEXTURE_2D, texture.Id);
                (*GET_TEX_IMAGE)(TEXTURE_2D, 0, RGBA, UNSIGNED_BYTE, data);
                FillChain(buffer.AsSpan(0, size), texture.Width, texture.Height, 4);
                var offset = texture.Width * texture.Height * 4;
                for (int level = 1, w = texture.Width, h = texture.Height; level < levels; level++)
                {
                    w = Math.Max(1, w / 2);
                    h = Math.Max(1, h / 2);
                    (*TEX_IMAGE_2D)(TEXTURE_2D, level, (int)RGBA8, w, h, 0, RGBA, UNSIGNED_BYTE, data + offset);
                    offset += w * h * 4;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        (*BIND_TEXTURE)(TEXTURE_2D, 0);
        texture.Mipmaps = levels;
        return texture;
    }

    // One level down: rows of pixel pairs, then pairs of rows; a side of one pixel is taken as both of its pair.
    private static void Halve(ReadOnlySpan<byte> source, int width, int height, Span<byte> target, int channels)
    {
        var halfW = Math.Max(1, width / 2);
        var halfH = Math.Max(1, height / 2);
        var right = width > 1 ? channels : 0;
        var below = height > 1 ? width * channels : 0;
        for (var y = 0; y < halfH; y++)
        {
            var row = (height > 1 ? 2 * y : 0) * width * channels;
            var targetRow = y * halfW * channels;
            for (var x = 0; x < halfW; x++)
            {
                var at = row + ((width > 1 ? 2 * x : 0) * channels);
                for (var c = 0; c < channels; c++)
                {
                    var top = (source[at + c] + source[at + right + c] + 1) >> 1;
                    var bottom = (source[at + below + c] + source[at + below + right + c] + 1) >> 1;
                    target[targetRow + (x * channels) + c] = (byte)((top + bottom + 1) >> 1);
                }
            }
        }
    }

    private static bool Ready() =>
        BIND_TEXTURE != null && *BIND_TEXTURE != null && GET_TEX_IMAGE != null && *GET_TEX_IMAGE != null
        && TEX_IMAGE_2D != null && *TEX_IMAGE_2D != null;

    // Through Raylib's own loader's pointers for the window's context, as the driver's flush is (see GlDriver).
    private static void* Find(string name)
    {
        if (!NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null, out var library))
        {
            return null;
        }

        return NativeLibrary.TryGetExport(library, name, out var address) ? (void*)address : null;
    }
}
