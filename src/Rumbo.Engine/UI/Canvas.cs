using System.Numerics;

namespace Rumbo.Engine.UI;

/// <summary>
/// The root of a user-interface tree. Its rectangle is the whole window; its children lay out in canvas units,
/// which <see cref="ScaleFactor"/> turns into pixels. Canvases draw in <see cref="SortOrder"/> (higher on top),
/// those with equal order in the order they were enabled. A canvas inside another canvas's tree is a root of its
/// own: the outer tree does not lay out or draw it.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit at the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
            {
                return 1f;
            }

            var byWidth = Screen.Width / ReferenceResolution.X;
            var byHeight = Screen.Height / ReferenceResolution.Y;
            if (ScaleMode == CanvasScaleMode.Expand)
            {
                return MathF.Min(byWidth, byHeight);
            }

            // Blending the logarithms keeps a half-way match symmetric between growing wide and growing tall.
            var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), match));
        }
    }

    /// <summary>The canvas's extent in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var scale = ScaleFactor;
            return new Vector2(Screen.Width / scale, Screen.Height / scale);
        }
    }

    internal int EnableSequence { get; set; }

    protected internal override void OnEnable() => UiSystem.Of(Host).AddCanvas(this);

    protected internal override void OnDisable() => UiSystem.Of(Host).RemoveCanvas(this);
}
