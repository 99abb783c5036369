using System.Numerics;

namespace Rumbo.Engine.UI;

/// <summary>
/// A user-interface component laid out by its node's <see cref="RectTransform"/> (added with the default layout
/// if the node has none). A widget that is a <see cref="RaycastTarget"/> takes the presses that land on its
/// rectangle; what it does with them is up to the nearest button, toggle or field on its node or above it.
/// </summary>
public abstract class Widget : Component
{
    private RectTransform? _rect;

    public RectTransform Rect
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed || _rect.Node != Node)
            {
                _rect = RectTransform.Of(Node);
            }

            return _rect;
        }
    }

    public abstract bool RaycastTarget { get; set; }

    /// <summary>The rectangle in window pixels.</summary>
    public UiRect ScreenRect => Rect.ScreenRect;

    /// <summary>The centre of the rectangle in window pixels: where a test presses to hit the widget.</summary>
    public Vector2 ScreenCenter => Rect.ScreenCenter;

    protected internal override void Awake() => _ = Rect;
}
