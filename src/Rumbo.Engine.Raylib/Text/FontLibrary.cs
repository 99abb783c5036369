using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.UI;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Text;

/// <summary>
/// The fonts the interface draws with: a regular and a bold TrueType font found on the machine, any font a
/// label names by file, and Raylib's built-in pixel font when nothing else can be had. It also measures text
/// for the interface's auto-sized labels, with the same metrics it draws with.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private const float MEASURE_SIZE = 48f;

    private readonly FontFamily _regular;
    private readonly FontFamily _bold;
    private readonly Dictionary<string, FontFamily> _named = new(StringComparer.Ordinal);
    private readonly Func<float, FontFace> _builtIn;
    private FontFace? _builtInFace;

    public FontLibrary(string? regularPath, string? boldPath)
    {
        _builtIn = BuiltIn;
        _regular = new FontFamily(regularPath, _builtIn);
        _bold = new FontFamily(boldPath ?? regularPath, _builtIn);
    }

    public string? RegularPath => _regular.Path;

    public string? BoldPath => _bold.Path;

    /// <summary>The fonts this machine has; logs which were found, or that the built-in font stands in.</summary>
    public static FontLibrary FindOnSystem()
    {
        var regular = FontFinder.Find(bold: false);
        var bold = FontFinder.Find(bold: true);
        if (regular == null)
        {
            EngineLog.Warning("No TrueType font was found on this machine; text uses the built-in pixel font.");
        }
        else
        {
            EngineLog.Info($"Text font: {regular}{(bold != null && bold != regular ? $", bold: {bold}" : "")}.");
        }

        return new FontLibrary(regular, bold);
    }

    /// <summary>
    /// Starts rasterising every size of both fonts on the thread pool, which needs no window: the first frame's
    /// texts then wait for no font. Only the faces asked for before <see cref="DropAhead"/> are kept.
    /// </summary>
    public void PrepareAhead()
    {
        _regular.PrepareAhead();
        _bold.PrepareAhead();
    }

    /// <summary>Lets go of the sizes rasterised ahead that no text has asked for (once the first frame is drawn).</summary>
    public void DropAhead()
    {
        _regular.DropAhead();
        _bold.DropAhead();
    }

    /// <summary>Loads the face every interface measures its text with, ahead of the first frame.</summary>
    public void Prepare() => Face(MEASURE_SIZE, false);

    /// <summary>The face for text of a pixel size: a label's own font file if it names one, else regular or bold.</summary>
    internal FontFace Face(float pixelSize, bool bold, string? fontName = null)
    {
        if (fontName != null)
        {
            if (!_named.TryGetValue(fontName, out var family))
            {
                var exists = File.Exists(fontName);
                if (!exists)
                {
                    EngineLog.Warning($"The font {fontName} does not exist; its labels use the default font.");
                }

                family = new FontFamily(exists ? fontName : null, _regular.Face);
                _named.Add(fontName, family);
            }

            return family.Face(pixelSize);
        }

        return (bold ? _bold : _regular).Face(pixelSize);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => MeasureWidth(text, fontSize, Face(MEASURE_SIZE, false));

    internal static float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontFace face)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            width += face.Advance(face.GlyphIndex(CodepointAt(text, ref i)), fontSize);
        }

        return width;
    }

    /// <summary>The codepoint at a position, stepping over the second half of a surrogate pair.</summary>
    internal static int CodepointAt(ReadOnlySpan<char> text, ref int index)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            index++;
            return char.ConvertToUtf32(c, text[index]);
        }

        return c;
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
        foreach (var family in _named.Values)
        {
            family.Dispose();
        }

        _named.Clear();
        _builtInFace?.Dispose();
    }

    private FontFace BuiltIn(float pixelSize) => _builtInFace ??= new FontFace(GetFontDefault(), owned: false);
}
