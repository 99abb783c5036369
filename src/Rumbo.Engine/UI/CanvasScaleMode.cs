namespace Rumbo.Engine.UI;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,

    /// <summary>The reference area always fits inside the window; the canvas grows along the longer side.</summary>
    Expand,

    /// <summary>Blends between matching the width (<see cref="Canvas.MatchWidthOrHeight"/> 0) and the height (1).</summary>
    MatchWidthOrHeight,
}
