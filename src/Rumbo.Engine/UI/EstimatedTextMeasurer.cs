namespace Rumbo.Engine.UI;

/// <summary>A font-free estimate for headless runs: every character is 0.55 of the font size wide.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public const float CHARACTER_WIDTH = 0.55f;

    public static readonly EstimatedTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * CHARACTER_WIDTH * fontSize;
}
