namespace Rumbo.Engine.UI;

public enum ImageFillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,

    /// <summary>Filled from the left edge (from the right when reversed).</summary>
    Horizontal,

    /// <summary>Filled from the bottom edge (from the top when reversed).</summary>
    Vertical,

    /// <summary>Filled clockwise from twelve o'clock (anticlockwise when reversed).</summary>
    Radial,
}
