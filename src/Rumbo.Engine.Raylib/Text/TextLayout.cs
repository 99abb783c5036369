using Rumbo.Engine.UI;

namespace Rumbo.Engine.Raylib.Text;

/// <summary>
/// A label's text broken into lines for its rectangle: at word boundaries when it wraps (a word longer than the
/// line is cut), at line breaks always, and cut to the lines that fit (ending in "…" where asked). The result is
/// kept until the text, the size, the box or the font change, so a steady label is laid out once.
/// </summary>
internal sealed class TextLayout
{
    public const char ELLIPSIS = '\u2026';

    private readonly List<TextLine> _lines = new(2);
    private Label? _label;
    private int _textVersion;
    private FontFace? _face;
    private float _size;
    private float _width;
    private float _height;
    private float _lineHeight;
    private bool _wrap;
    private TextOverflow _overflow;

    public IReadOnlyList<TextLine> Lines => _lines;

    public float LineHeight => _lineHeight;

    /// <summary>
    /// Counts a full line height for each line, the last included, so extra line spacing also adds
    /// to the block that LabelPainter aligns.
    /// </summary>
    public float Height => _lines.Count * _lineHeight;

    /// <summary>The widest line, in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>Lays the text out again if anything it depends on changed.</summary>
    public void Update(Label label, FontFace face, float size, float width, float height)
    {
        var lineHeight = size * label.LineSpacing;
        var wrap = label.Wrap;
        var overflow = label.Overflow;
        if (label == _label && label.TextVersion == _textVersion && face == _face && size == _size && width == _width && height == _height
            && lineHeight == _lineHeight && wrap == _wrap && overflow == _overflow)
        {
            return;
        }

        _label = label;
        _textVersion = label.TextVersion;
        _face = face;
        _size = size;
        _width = width;
        _height = height;
        _lineHeight = lineHeight;
        _wrap = wrap;
        _overflow = overflow;
        _lines.Clear();
        var text = label.TextSpan;
        BreakLines(text, face, size, width, wrap);
        // A scrolling text keeps every line: the box shows a window onto them.
        if (overflow != TextOverflow.Overflow && !label.Scrolls)
        {
            Cut(text, face, size, width, height, lineHeight, overflow == TextOverflow.Ellipsis);
        }

        var widest = 0f;
        for (var i = 0; i < _lines.Count; i++)
        {
            widest = MathF.Max(widest, _lines[i].Width);
        }

        Width = widest;
    }

    private void BreakLines(ReadOnlySpan<char> text, FontFace face, float size, float maxWidth, bool wrap)
    {
        var lineStart = 0;
        var lineWidth = 0f;
        // -1 means the current line has no space to break at. Otherwise this is the index of its
        // latest space, and widthBeforeSpace is the line's width up to it.
        var lastSpace = -1;
        var widthBeforeSpace = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            // CodepointAt moves i onto the second half of a surrogate pair, so the character's
            // first index is kept for cutting lines.
            var start = i;
            if (text[i] == '\n')
            {
                _lines.Add(new TextLine(lineStart, i - lineStart, lineWidth, false));
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }

            var advance = face.Advance(face.GlyphIndex(FontLibrary.CodepointAt(text, ref i)), size);
            var isSpace = text[start] == ' ';
            // A line takes at least one character before it may wrap, so a box narrower than a
            // glyph still makes progress and yields no endless empty lines.
            if (wrap && start > lineStart && lineWidth + advance > maxWidth)
            {
                if (isSpace)
                {
                    // The space itself ends the line; it is not drawn at either end.
                    _lines.Add(new TextLine(lineStart, start - lineStart, lineWidth, false));
                    lineStart = i + 1;
                    lineWidth = 0f;
                    lastSpace = -1;
                    continue;
                }

                // With every glyph 10 wide and a limit of 50, "aa bbb" overflows at the third b:
                // the line "aa" is stored with width 20, the next starts at index 3, and its width
                // restarts at 20 for the "bb" already passed. The b itself is added at the end of
                // the loop.
                if (lastSpace >= 0)
                {
                    _lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthBeforeSpace, false));
                    lineStart = lastSpace + 1;
                    lineWidth = FontLibrary.MeasureWidth(text[lineStart..start], size, face);
                }
                else
                {
                    _lines.Add(new TextLine(lineStart, start - lineStart, lineWidth, false));
                    lineStart = start;
                    lineWidth = 0f;
                }

                lastSpace = -1;
            }

            if (isSpace)
            {
                lastSpace = start;
                widthBeforeSpace = lineWidth;
            }

            lineWidth += advance;
        }

        // The rest always becomes a line, even when empty: empty text gives one line of width 0,
        // and text ending in a line break gives an empty last line.
        _lines.Add(new TextLine(lineStart, text.Length - lineStart, lineWidth, false));
    }

    private void Cut(ReadOnlySpan<char> text, FontFace face, float size, float maxWidth, float height, float lineHeight, bool ellipsis)
    {
        // Half a pixel of tolerance keeps rounding from losing a line: height 47.6 with lines of
        // 24 gives 48.1 / 24, so two fit. At least one line stays however low the box, and the
        // divisor is held to 1 or more.
        var fitting = Math.Max(1, (int)((height + 0.5f) / MathF.Max(lineHeight, 1f)));
        var hidden = _lines.Count > fitting;
        if (hidden)
        {
            _lines.RemoveRange(fitting, _lines.Count - fitting);
        }

        if (!ellipsis)
        {
            return;
        }

        var dots = face.Advance(face.GlyphIndex(ELLIPSIS), size);
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var last = i == _lines.Count - 1;
            // A line is shortened when it is too wide itself, or when it is the last one kept and
            // text below it was removed, even if it fits.
            if (line.Width <= maxWidth && !(last && hidden))
            {
                continue;
            }

            // Drop characters from the end until the line and its "…" fit.
            var length = line.Length;
            var width = line.Width;
            // Widths are taken off one codepoint at a time, mirroring how BreakLines added them.
            // If the box is narrower than the dots, the length reaches 0 and the dots stand alone.
            while (length > 0 && width + dots > maxWidth)
            {
                length--;
                int codepoint = text[line.Start + length];
                // A surrogate pair is removed whole, since half of it would be measured and drawn
                // as a different character.
                if (char.IsLowSurrogate(text[line.Start + length]) && length > 0 && char.IsHighSurrogate(text[line.Start + length - 1]))
                {
                    length--;
                    codepoint = char.ConvertToUtf32(text[line.Start + length], text[line.Start + length + 1]);
                }

                width -= face.Advance(face.GlyphIndex(codepoint), size);
            }

            // Spaces left at the end go too, so the dots follow the last word directly.
            while (length > 0 && text[line.Start + length - 1] == ' ')
            {
                length--;
                width -= face.Advance(face.GlyphIndex(' '), size);
            }

            // The stored width includes the dots, which keeps centred and right-aligned lines in
            // place; the floor at 0 absorbs rounding left by the subtractions.
            _lines[i] = new TextLine(line.Start, length, MathF.Max(0f, width) + dots, true);
        }
    }
}
