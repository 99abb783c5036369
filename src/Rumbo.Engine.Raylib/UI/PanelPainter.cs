using System.Numerics;
using Raylib_cs;
using Rumbo.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Rumbo.Engine.Raylib.UI;

/// <summary>
/// Plain and rounded panels, as quads of Raylib's white texture. A software renderer pays for every triangle it
/// is handed, so rounded corners get just enough segments that no facet strays a quarter of a pixel from the
/// true arc (four to six for the corners of this interface), where a fixed count would spend ten on each.
/// </summary>
internal static class PanelPainter
{
    private const float MAX_STRAY_PIXELS = 0.25f;
    private const int MAX_SEGMENTS = 16;

    /// <summary>Segments for a quarter circle of the radius, in pixels.</summary>
    public static int Segments(float radius)
    {
        if (radius <= MAX_STRAY_PIXELS * 2f)
        {
            return 1;
        }

        // A chord of angle a strays r (1 - cos(a / 2)) from its arc.
        var angle = 2f * MathF.Acos(1f - (MAX_STRAY_PIXELS / radius));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / angle), 1, MAX_SEGMENTS);
    }

    /// <summary>Draws the panel; the radius (pixels) is held to half the shorter side.</summary>
    public static void Draw(UiRect rect, float radius, RlColor color)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var r = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        if (r < 0.5f)
        {
            Quad(rect.X, rect.Y, rect.Right, rect.Bottom);
        }
        else
        {
            // The middle column at full height, the two side columns between the corners, then the corners.
            Quad(rect.X + r, rect.Y, rect.Right - r, rect.Bottom);
            Quad(rect.X, rect.Y + r, rect.X + r, rect.Bottom - r);
            Quad(rect.Right - r, rect.Y + r, rect.Right, rect.Bottom - r);
            var segments = Segments(r);
            Corner(new Vector2(rect.X + r, rect.Y + r), r, MathF.PI, segments);
            Corner(new Vector2(rect.Right - r, rect.Y + r), r, 1.5f * MathF.PI, segments);
            Corner(new Vector2(rect.Right - r, rect.Bottom - r), r, 0f, segments);
            Corner(new Vector2(rect.X + r, rect.Bottom - r), r, 0.5f * MathF.PI, segments);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Corners in the order that faces the viewer on a screen whose y grows downwards: top left, bottom left,
    // bottom right, top right.
    private static void Quad(float left, float top, float right, float bottom)
    {
        if (right <= left || bottom <= top)
        {
            return;
        }

        Rlgl.Vertex2f(left, top);
        Rlgl.Vertex2f(left, bottom);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.Vertex2f(right, top);
    }

    // A quarter circle from the start angle (radians, clockwise on screen from the +x axis), as a fan of
    // triangles, each a quad with its last corner doubled.
    private static void Corner(Vector2 centre, float radius, float start, int segments)
    {
        var step = MathF.PI / 2f / segments;
        var (sin, cos) = MathF.SinCos(start);
        var from = centre + (new Vector2(cos, sin) * radius);
        for (var i = 1; i <= segments; i++)
        {
            (sin, cos) = MathF.SinCos(start + (i * step));
            var to = centre + (new Vector2(cos, sin) * radius);
            // Growing angles run clockwise on screen; the viewer-facing order is the other way round.
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Vertex2f(to.X, to.Y);
            Rlgl.Vertex2f(from.X, from.Y);
            Rlgl.Vertex2f(from.X, from.Y);
            from = to;
        }
    }
}
