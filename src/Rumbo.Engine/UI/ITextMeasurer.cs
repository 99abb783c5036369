namespace Rumbo.Engine.UI;

/// <summary>Text measurement, supplied by the backend that knows the font.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of a single line of text at a font size, in the same units as the size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
}
