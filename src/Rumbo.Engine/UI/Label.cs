using System.Numerics;

namespace Rumbo.Engine.UI;

/// <summary>
/// A text label. Sizes are in canvas units. With <see cref="AutoSize"/> the label takes the largest whole font
/// size between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> at which its text fits its rectangle.
/// Labels do not take presses unless made raycast targets, so text on a button leaves the press to the button.
/// </summary>
public sealed class Label : Graphic
{
    private const int MIN_CHARS = 32;

    private string _text = "";

    // Text given as characters (a figure that changes every frame) lives here, and becomes a string only when
    // someone asks for one; drawing and fitting read the characters, so such a figure allocates nothing.
    private char[] _chars = [];
    private int _length;
    private bool _inChars;

    // The last auto-size result and what it was computed from; text rarely changes, so this saves re-measuring.
    private int _fittedVersion = -1;
    private Vector2 _fittedBox;
    private ITextMeasurer? _fittedMeasurer;
    private float _fittedMin;
    private float _fittedMax;
    private float _fittedSize;
    private bool _fittedWrap;
    private float _fittedSpacing;

    public string Text
    {
        get
        {
            if (_inChars)
            {
                _text = new string(_chars, 0, _length);
                _inChars = false;
            }

            return _text;
        }
        set
        {
            value ??= "";
            if (!_inChars && ReferenceEquals(value, _text))
            {
                return;
            }

            _text = value;
            _inChars = false;
            TextVersion++;
        }
    }

    /// <summary>The text's characters, without making a string of them.</summary>
    public ReadOnlySpan<char> TextSpan => _inChars ? _chars.AsSpan(0, _length) : _text.AsSpan();

    /// <summary>Changes whenever the text does, so that what was computed from it can be kept until then.</summary>
    public int TextVersion { get; private set; }

    /// <summary>Sets the text from characters; the same characters again change nothing.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(TextSpan))
        {
            return;
        }

        if (_chars.Length < text.Length)
        {
            // Room for a figure's usual growth at once, so a counter passing 999 does not allocate again.
            _chars = new char[Math.Max(text.Length, Math.Max(MIN_CHARS, _chars.Length * 2))];
        }

        text.CopyTo(_chars);
        _length = text.Length;
        _inChars = true;
        TextVersion++;
    }

    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Breaks lines at word boundaries to fit the width.</summary>
    public bool Wrap { get; set; } = true;

    public TextOverflow Overflow { get; set; }

    public bool AutoSize { get; set; }

    public float MinFontSize { get; set; } = 10f;

    public float MaxFontSize { get; set; } = 40f;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>The backend's font to use; null for its default.</summary>
    public string? FontName { get; set; }

    public bool Bold { get; set; }

    public bool Outline { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    public bool Shadow { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 128);

    /// <summary>Shadow offset in canvas units, y down.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, 2f);

    public override bool RaycastTarget { get; set; }

    /// <summary>
    /// A text longer than its box, read by scrolling: laid out whole, moved up by <see cref="ScrollOffset"/> and
    /// cut at the box's edges.
    /// </summary>
    public bool Scrolls { get; set; }

    /// <summary>How far a scrolling text is moved up inside its box, in canvas units.</summary>
    public float ScrollOffset { get; set; }

    /// <summary>
    /// The height of the text laid out at its font size in a box of the given width, in canvas units: lines break
    /// at spaces (or inside a word longer than the line) and at line breaks, as the backend breaks them.
    /// </summary>
    public float MeasureHeight(float width, ITextMeasurer measurer)
    {
        var text = TextSpan;
        var size = FontSize;
        var lines = 1;
        var lineWidth = 0f;
        var widthAfterSpace = 0f;
        var hasSpace = false;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                lines++;
                lineWidth = 0f;
                hasSpace = false;
                continue;
            }

            var advance = measurer.MeasureWidth(text.Slice(i, 1), size);
            var isSpace = text[i] == ' ';
            if (Wrap && lineWidth > 0f && lineWidth + advance > width)
            {
                lines++;
                if (isSpace)
                {
                    lineWidth = 0f;
                    hasSpace = false;
                    continue;
                }

                // The word carries over to the new line whole when the line had a space to break at.
                lineWidth = hasSpace ? widthAfterSpace : 0f;
                hasSpace = false;
            }

            if (isSpace)
            {
                hasSpace = true;
                widthAfterSpace = 0f;
            }
            else if (hasSpace)
            {
                widthAfterSpace += advance;
            }

            lineWidth += advance;
        }

        return lines * size * LineSpacing;
    }

    /// <summary>The font size to draw at, in canvas units, for a rectangle of the given size in canvas units.</summary>
    public float ResolveFontSize(Vector2 box, ITextMeasurer measurer)
    {
        if (!AutoSize)
        {
            return FontSize;
        }

        if (_fittedVersion == TextVersion && _fittedBox == box && _fittedMeasurer == measurer
            && _fittedMin == MinFontSize && _fittedMax == MaxFontSize && _fittedWrap == Wrap && _fittedSpacing == LineSpacing)
        {
            return _fittedSize;
        }

        _fittedVersion = TextVersion;
        _fittedBox = box;
        _fittedMeasurer = measurer;
        _fittedMin = MinFontSize;
        _fittedMax = MaxFontSize;
        _fittedWrap = Wrap;
        _fittedSpacing = LineSpacing;
        _fittedSize = Fit(box, measurer);
        return _fittedSize;
    }

    private float Fit(Vector2 box, ITextMeasurer measurer)
    {
        if (TextSpan.Length == 0)
        {
            return MaxFontSize;
        }

        // Text grows with its size, so the largest size that fits is found by halving.
        var best = MinFontSize;
        var low = (int)MathF.Ceiling(MathF.Max(1f, MinFontSize));
        var high = (int)MathF.Floor(MaxFontSize);
        while (low <= high)
        {
            var middle = (low + high) / 2;
            if (Fits(middle, box, measurer))
            {
                best = middle;
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }

        return best;
    }

    private bool Fits(float size, Vector2 box, ITextMeasurer measurer)
    {
        var text = TextSpan;
        var width = measurer.MeasureWidth(text, size);
        var breaks = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                breaks++;
            }
        }

        int lines;
        if (Wrap)
        {
            // An estimate: the text's length spread over full lines; the backend's word wrap may need one more.
            lines = breaks + Math.Max(1, (int)MathF.Ceiling(width / MathF.Max(box.X, 1f)));
        }
        else
        {
            if (width > box.X)
            {
                return false;
            }

            lines = breaks + 1;
        }

        return lines * size * LineSpacing <= box.Y;
    }
}
