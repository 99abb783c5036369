using System.Numerics;
using Raylib_cs;
using Rumbo.Engine.Raylib.Rendering;
using Rumbo.Engine.UI;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Rumbo.Engine.Raylib.UI;

/// <summary>
/// Draws images: a plain or rounded panel in the image's colour, or its sprite tinted by it, cut to the fill
/// amount (from an edge for linear fills, swept clockwise from twelve o'clock for radial ones).
/// </summary>
internal sealed class ImagePainter
{
    private readonly SpriteLibrary _sprites;
    private readonly float[] _angles = new float[8];

    public ImagePainter(SpriteLibrary sprites)
    {
        _sprites = sprites;
    }

    public void Draw(in UiDrawItem item, int frame)
    {
        var image = item.Image!;
        var color = item.Color.ToRaylib();
        var sprite = image.Sprite != null ? _sprites.Resolve(image.Sprite, frame) : null;
        var rect = item.Rect;
        if (sprite != null && image.PreserveAspect)
        {
            rect = item.FitPicture(sprite.Texture.Width, sprite.Texture.Height);
        }

        if (image.FillMethod == ImageFillMethod.Radial && MathF.Abs(image.RadialSweep) < 360f)
        {
            DrawRadial(rect, image.RadialSweep, sprite, color);
            return;
        }

        var filled = image.FilledRect(rect);
        if (sprite == null)
        {
            PanelPainter.Draw(filled, image.CornerRadius * item.PixelsPerUnit, color);
            return;
        }

        DrawTexturePro(sprite.Texture, Source(sprite, rect, filled), ToRaylib(filled), Vector2.Zero, 0f, color);
    }

    // The part of the texture under the filled part of the rectangle.
    private static Rectangle Source(SpriteTexture sprite, UiRect whole, UiRect part)
    {
        float width = sprite.Texture.Width;
        float height = sprite.Texture.Height;
        var u = (part.X - whole.X) / whole.Width * width;
        var v = (part.Y - whole.Y) / whole.Height * height;
        var w = part.Width / whole.Width * width;
        var h = part.Height / whole.Height * height;
        // Rows stored bottom up read from the other end, and a negative height turns them upright.
        return sprite.FlipY ? new Rectangle(u, height - v - h, w, -h) : new Rectangle(u, v, w, h);
    }

    private void DrawRadial(UiRect rect, float sweep, SpriteTexture? sprite, RlColor color)
    {
        if (sweep == 0f)
        {
            return;
        }

        var from = MathF.Min(0f, sweep);
        var to = MathF.Max(0f, sweep);
        var half = rect.Size * 0.5f;
        var centre = rect.Center;
        // The fan's outer points are where the sweep meets the rectangle: its two ends and the corners between,
        // so every triangle lies along one edge and the shape is exact.
        var corner = MathF.Atan2(half.X, half.Y) * 180f / MathF.PI;
        var count = 0;
        _angles[count++] = from;
        for (var k = 0; k < 8; k++)
        {
            var angle = (k % 4) switch
            {
                0 => corner,
                1 => 180f - corner,
                2 => 180f + corner,
                _ => 360f - corner,
            } - (k < 4 ? 0f : 360f);
            if (angle > from && angle < to)
            {
                Insert(ref count, angle);
            }
        }

        _angles[count++] = to;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The texture is set after Begin: beginning a new kind of primitive starts the batch's draw over with
        // the plain white texture, so a texture set before it is lost and the sprite draws as a solid shape.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(sprite != null ? sprite.Texture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < count; i++)
        {
            Vertex(rect, sprite, centre);
            Vertex(rect, sprite, Edge(centre, half, _angles[i]));
            Vertex(rect, sprite, Edge(centre, half, _angles[i + 1]));
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void Insert(ref int count, float angle)
    {
        var at = count;
        while (at > 1 && _angles[at - 1] > angle)
        {
            _angles[at] = _angles[at - 1];
            at--;
        }

        _angles[at] = angle;
        count++;
    }

    // Clockwise from twelve o'clock, on a screen whose y grows downwards.
    private static Vector2 Edge(Vector2 centre, Vector2 half, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        var direction = new Vector2(MathF.Sin(radians), -MathF.Cos(radians));
        var tx = MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue;
        var ty = MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue;
        return centre + (direction * MathF.Min(tx, ty));
    }

    private static void Vertex(UiRect rect, SpriteTexture? sprite, Vector2 point)
    {
        var u = (point.X - rect.X) / rect.Width;
        var v = (point.Y - rect.Y) / rect.Height;
        Rlgl.TexCoord2f(u, sprite is { FlipY: true } ? 1f - v : v);
        Rlgl.Vertex2f(point.X, point.Y);
    }

    private static Rectangle ToRaylib(UiRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
