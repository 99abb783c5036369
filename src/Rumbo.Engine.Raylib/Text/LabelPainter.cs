using System.Numerics;
using System.Runtime.CompilerServices;
using Rumbo.Engine.Raylib.Rendering;
using Rumbo.Engine.UI;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Rumbo.Engine.Raylib.Text;

/// <summary>Draws labels: laid out in their rectangle, aligned, with their shadow and outline under the text.</summary>
internal sealed class LabelPainter
{
    private static readonly Vector2[] OUTLINE_DIRECTIONS =
    [
        new(-1f, -1f), new(0f, -1f), new(1f, -1f), new(-1f, 0f),
        new(1f, 0f), new(-1f, 1f), new(0f, 1f), new(1f, 1f),
    ];

    private static readonly ConditionalWeakTable<Label, TextLayout>.CreateValueCallback NEW_LAYOUT = static _ => new TextLayout();

    private readonly FontLibrary _fonts;
    private readonly ConditionalWeakTable<Label, TextLayout> _layouts = new();

    public LabelPainter(FontLibrary fonts)
    {
        _fonts = fonts;
    }

    /// <summary>
    /// What drawing the label will take: the face whose atlas its glyphs come from (null when it draws nothing),
    /// the box its text, shadow and outline may cover (text can spill out of its rectangle), and whether it must
    /// be cut at its rectangle's edges, which takes a flush of the batch of its own.
    /// </summary>
    public FontFace? Measure(in UiDrawItem item, out UiRect bounds, out bool clips)
    {
        var label = item.Label!;
        var size = item.FontSize;
        var rect = item.Rect;
        bounds = rect;
        clips = false;
        if (size < 1f)
        {
            return null;
        }

        var face = _fonts.Face(size, label.Bold, label.FontName);
        var layout = Layout(label, face, size, rect);
        bounds = InkBox(label, layout, rect, size, item.PixelsPerUnit);
        clips = Clips(label, layout, rect);
        return face;
    }

    public void Draw(in UiDrawItem item)
    {
        var label = item.Label!;
        var size = item.FontSize;
        if (size < 1f)
        {
            return;
        }

        var rect = item.Rect;
        var face = _fonts.Face(size, label.Bold, label.FontName);
        var layout = Layout(label, face, size, rect);
        var clip = Clips(label, layout, rect);
        if (clip)
        {
            BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        }

        var units = item.PixelsPerUnit;
        if (label.Shadow)
        {
            var shadow = label.ShadowColor.ToRaylib(item.GroupAlpha);
            DrawLines(label, layout, face, rect, size, label.ShadowOffset * units, shadow);
        }

        if (label.Outline)
        {
            var outline = label.OutlineColor.ToRaylib(item.GroupAlpha);
            var width = MathF.Max(0.5f, label.OutlineWidth * units);
            for (var i = 0; i < OUTLINE_DIRECTIONS.Length; i++)
            {
                DrawLines(label, layout, face, rect, size, OUTLINE_DIRECTIONS[i] * width, outline);
            }
        }

        DrawLines(label, layout, face, rect, size, Vector2.Zero, item.Color.ToRaylib());
        if (clip)
        {
            EndScissorMode();
        }
    }

    private static void DrawLines(Label label, TextLayout layout, FontFace face, UiRect rect, float size, Vector2 offset, RlColor color)
    {
        if (color.A == 0)
        {
            return;
        }

        var text = label.TextSpan;
        var lines = layout.Lines;
        var lineHeight = layout.LineHeight;
        var y = LinesTop(label, layout, rect, size) + offset.Y - Scrolled(label, rect, size);
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x = LineLeft(label, rect, line.Width);
            var pen = new Vector2(MathF.Round(x + offset.X), MathF.Round(y));
            var span = text.Slice(line.Start, line.Length);
            for (var i = 0; i < span.Length; i++)
            {
                var glyph = face.GlyphIndex(FontLibrary.CodepointAt(span, ref i));
                face.DrawGlyph(glyph, pen, size, color);
                pen.X += face.Advance(glyph, size);
            }

            if (line.Ellipsis)
            {
                face.DrawGlyph(face.GlyphIndex(TextLayout.ELLIPSIS), pen, size, color);
            }

            y += lineHeight;
        }
    }

    // Where the glyphs may land, with a quarter of the size (at least four pixels) to spare on every side for the
    // parts of glyphs that reach past their advance and line; then moved by the shadow and grown by the outline.
    private static UiRect InkBox(Label label, TextLayout layout, UiRect rect, float size, float units)
    {
        var lines = layout.Lines;
        var spare = MathF.Max(4f, size * 0.25f);
        var top = LinesTop(label, layout, rect, size) - Scrolled(label, rect, size) - spare;
        var bottom = top + ((lines.Count - 1) * layout.LineHeight) + size + (2f * spare);
        var left = float.MaxValue;
        var right = float.MinValue;
        for (var l = 0; l < lines.Count; l++)
        {
            var x = LineLeft(label, rect, lines[l].Width);
            left = MathF.Min(left, x - spare);
            right = MathF.Max(right, x + lines[l].Width + spare);
        }

        if (lines.Count == 0)
        {
            return new UiRect(rect.X, rect.Y, 0f, 0f);
        }

        var shadow = label.Shadow ? label.ShadowOffset * units : Vector2.Zero;
        var outline = label.Outline ? MathF.Max(0.5f, label.OutlineWidth * units) : 0f;
        left += MathF.Min(0f, shadow.X) - outline;
        right += MathF.Max(0f, shadow.X) + outline;
        top += MathF.Min(0f, shadow.Y) - outline;
        bottom += MathF.Max(0f, shadow.Y) + outline;
        return new UiRect(left, top, right - left, bottom - top);
    }

    // The top of the first line's glyphs: they sit in the middle of their line's extra spacing.
    private static float LinesTop(Label label, TextLayout layout, UiRect rect, float size) =>
        Vertical(label.Alignment) switch
        {
            < 0 => rect.Y,
            > 0 => rect.Bottom - layout.Height,
            _ => rect.Y + ((rect.Height - layout.Height) * 0.5f),
        } + ((layout.LineHeight - size) * 0.5f);

    // How far a scrolling text is moved up, in pixels: its offset in canvas units at the pixels per unit of its
    // font (its size in pixels over its size in units).
    private static float Scrolled(Label label, UiRect rect, float size) =>
        label.Scrolls && label.FontSize > 0f ? label.ScrollOffset * (size / label.FontSize) : 0f;

    private static float LineLeft(Label label, UiRect rect, float width) => Horizontal(label.Alignment) switch
    {
        < 0 => rect.X,
        > 0 => rect.Right - width,
        _ => rect.X + ((rect.Width - width) * 0.5f),
    };

    private TextLayout Layout(Label label, FontFace face, float size, UiRect rect)
    {
        var layout = _layouts.GetValue(label, NEW_LAYOUT);
        layout.Update(label, face, size, rect.Width, rect.Height);
        return layout;
    }

    // Cutting at the edges costs a flush of the batch, so only text that really spills over is clipped.
    private static bool Clips(Label label, TextLayout layout, UiRect rect) =>
        (label.Overflow != TextOverflow.Overflow || label.Scrolls) && (layout.Width > rect.Width + 0.5f || layout.Height > rect.Height + 0.5f);

    private static int Horizontal(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => -1,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => 1,
        _ => 0,
    };

    private static int Vertical(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => -1,
        TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => 1,
        _ => 0,
    };
}
