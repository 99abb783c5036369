using System.Numerics;

namespace Rumbo.Engine.UI;

/// <summary>
/// One visible graphic, ready to draw: its rectangle in window pixels and its final colour (its own colour with
/// the canvas groups' alpha and any disabled tint applied). <see cref="PixelsPerUnit"/> turns the graphic's
/// canvas-unit sizes (corner radius, outline width) into pixels; <see cref="FontSize"/> is already in pixels.
/// <see cref="Rotation"/> (degrees, clockwise on screen) turns the graphic about <see cref="Pivot"/>.
/// </summary>
public readonly record struct UiDrawItem(
    Graphic Graphic,
    UiDrawKind Kind,
    UiRect Rect,
    Color Color,
    float PixelsPerUnit,
    float FontSize,
    float Rotation,
    Vector2 Pivot)
{
    /// <summary>The opacity the groups above give the graphic (0..1), for sprites and outlines.</summary>
    public float GroupAlpha { get; init; } = 1f;

    /// <summary>
    /// How much the nodes' scales widen the graphic against its height (below 1: narrower). A picture that keeps
    /// its aspect keeps it in its own rectangle, before the scales, so a picture squeezed across (a toy turning)
    /// narrows instead of shrinking as a whole.
    /// </summary>
    public float AspectScale { get; init; } = 1f;

    /// <summary>
    /// Where a picture of the given size goes when it keeps its aspect: as large as fits in the graphic's own
    /// rectangle, centred, then stretched across by <see cref="AspectScale"/>.
    /// </summary>
    public UiRect FitPicture(float width, float height)
    {
        if (width <= 0f || height <= 0f || AspectScale <= 0f)
        {
            return Rect;
        }

        // Fitting a picture stretched by the scale into the scaled rectangle is the same as fitting it unstretched
        // into the rectangle before the scale, and stretching the result.
        var stretched = width * AspectScale;
        var scale = MathF.Min(Rect.Width / stretched, Rect.Height / height);
        var w = stretched * scale;
        var h = height * scale;
        return new UiRect(Rect.X + ((Rect.Width - w) * 0.5f), Rect.Y + ((Rect.Height - h) * 0.5f), w, h);
    }

    public Image? Image => Graphic as Image;

    public Label? Label => Graphic as Label;
}
