using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Rumbo.Engine.Raylib.Text;

/// <summary>
/// One font at one pixel size on the graphics card, with its glyphs found by codepoint in a table of our own
/// (Raylib's lookup walks every glyph). Glyphs are drawn as textured quads, one batch call each.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private const int DIRECT = 0x180;

    private readonly int[] _direct = new int[DIRECT];
    private readonly Dictionary<int, int> _others = new();
    private readonly float[] _advances;
    private readonly bool _owned;
    private readonly int _fallback;
    private Font _font;

    public FontFace(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        Array.Fill(_direct, -1);
        _advances = new float[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            _advances[i] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
            if (glyph.Value >= 0 && glyph.Value < DIRECT)
            {
                _direct[glyph.Value] = i;
            }
            else
            {
                _others.TryAdd(glyph.Value, i);
            }
        }

        _fallback = _direct['?'] >= 0 ? _direct['?'] : 0;
    }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int BaseSize => _font.BaseSize;

    public Texture2D Texture => _font.Texture;

    /// <summary>The glyph for a codepoint; characters the font lacks show as "?".</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint >= 0 && codepoint < DIRECT)
        {
            var index = _direct[codepoint];
            return index >= 0 ? index : _fallback;
        }

        return _others.TryGetValue(codepoint, out var found) ? found : _fallback;
    }

    public bool HasGlyph(int codepoint) =>
        codepoint >= 0 && codepoint < DIRECT ? _direct[codepoint] >= 0 : _others.ContainsKey(codepoint);

    /// <summary>How far the pen moves after the glyph, at a font size in pixels.</summary>
    public float Advance(int glyphIndex, float size) => _advances[glyphIndex] * size / _font.BaseSize;

    /// <summary>Draws a glyph with the top of its line at the position.</summary>
    public void DrawGlyph(int glyphIndex, Vector2 position, float size, RlColor tint)
    {
        var codepoint = _font.Glyphs[glyphIndex].Value;
        if (codepoint == ' ' || codepoint == '\t')
        {
            return;
        }

        var scale = size / _font.BaseSize;
        var rec = _font.Recs[glyphIndex];
        var glyph = _font.Glyphs[glyphIndex];
        float pad = _font.GlyphPadding;
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2f * pad), rec.Height + (2f * pad));
        var target = new Rectangle(
            position.X + ((glyph.OffsetX - pad) * scale),
            position.Y + ((glyph.OffsetY - pad) * scale),
            source.Width * scale,
            source.Height * scale);
        DrawTexturePro(_font.Texture, source, target, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        if (_owned)
        {
            UnloadFont(_font);
        }

        _font = default;
    }
}
