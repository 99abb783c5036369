using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>Small white round textures whose alpha falls off from the middle, for shadows and particles.</summary>
internal static unsafe class SoftTexture
{
    /// <summary>A square texture whose alpha is <paramref name="alpha"/> of the distance from the middle (1 at the rim).</summary>
    public static Texture2D Make(int size, Func<float, float> alpha)
    {
        var pixels = new Color[size * size];
        var half = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - half) / half;
                var dy = (y - half) / half;
                var a = Math.Clamp(alpha(MathF.Sqrt((dx * dx) + (dy * dy))), 0f, 1f);
                pixels[(y * size) + x] = new Color(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }

        fixed (Color* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = size,
                Height = size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = LoadTextureFromImage(image);
            SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }
}
