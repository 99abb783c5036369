namespace Rumbo.Engine.Raylib.Text;

/// <summary>A laid-out line: a range of the label's text, its width in pixels, and whether it ends in "…".</summary>
internal readonly record struct TextLine(int Start, int Length, float Width, bool Ellipsis);
