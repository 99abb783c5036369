namespace Rumbo.Engine.UI;

/// <summary>A widget that draws: an image or a label.</summary>
public abstract class Graphic : Widget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour as a 0..1 alpha, for fades that work on opacity alone.</summary>
    public float Alpha
    {
        get => Color.A / 255f;
        set => Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The button or toggle whose state tints this graphic, if any.</summary>
    internal Selectable? TintedBy { get; set; }
}
