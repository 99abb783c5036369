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

    public Image? Image => Graphic as Image;

    public Label? Label => Graphic as Label;
}
