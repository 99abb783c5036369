namespace Rumbo.Engine.UI;

/// <summary>
/// A coloured rectangle, optionally showing a sprite (tinted by the colour) and optionally only partly filled.
/// With no sprite it draws a plain panel, with rounded corners when <see cref="CornerRadius"/> is set.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageFillMethod FillMethod { get; set; }

    /// <summary>How much of the image shows under <see cref="FillMethod"/>, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool FillReversed { get; set; }

    /// <summary>Corner radius in canvas units, for rounded panels; 0 draws square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public override bool RaycastTarget { get; set; } = true;

    /// <summary>The part of a drawn rectangle that a linear fill leaves visible (the whole of it otherwise).</summary>
    public UiRect FilledRect(UiRect rect)
    {
        var amount = FillAmount;
        return FillMethod switch
        {
            ImageFillMethod.Horizontal when FillReversed =>
                new UiRect(rect.Right - (rect.Width * amount), rect.Y, rect.Width * amount, rect.Height),
            ImageFillMethod.Horizontal => new UiRect(rect.X, rect.Y, rect.Width * amount, rect.Height),
            ImageFillMethod.Vertical when FillReversed => new UiRect(rect.X, rect.Y, rect.Width, rect.Height * amount),
            ImageFillMethod.Vertical =>
                new UiRect(rect.X, rect.Bottom - (rect.Height * amount), rect.Width, rect.Height * amount),
            _ => rect,
        };
    }

    /// <summary>For a radial fill: the swept angle in degrees, clockwise from twelve o'clock (negative when reversed).</summary>
    public float RadialSweep => FillMethod == ImageFillMethod.Radial ? (FillReversed ? -360f : 360f) * FillAmount : 0f;
}
