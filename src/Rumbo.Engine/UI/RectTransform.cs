using System.Numerics;

namespace Rumbo.Engine.UI;

/// <summary>
/// A widget's rectangle relative to its parent's, in canvas units with the origin top left and y down.
/// The anchors are normalised points of the parent's rectangle ((0, 0) its top left, (1, 1) its bottom right);
/// with both anchors at one point the rectangle is <see cref="SizeDelta"/> big, and with them apart it stretches
/// between them, <see cref="SizeDelta"/> adding to that span. <see cref="AnchoredPosition"/> places the
/// <see cref="Pivot"/> relative to the anchors' point at the pivot's proportion. The node's local scale scales
/// the rectangle and its children about the pivot. A node of a user-interface tree without a rectangle covers
/// its parent's.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle in window pixels, computed from the canvas down.</summary>
    public UiRect ScreenRect => UiLayout.ScreenRectOf(Node);

    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>The node's rectangle, adding one with the default layout when it has none.</summary>
    public static RectTransform Of(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();
    }

    /// <summary>The rectangle of a child laid out inside a parent rectangle (both in the parent's units).</summary>
    public static UiRect Layout(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var from = parent.PointAt(anchorMin);
        var to = parent.PointAt(anchorMax);
        var size = to - from + sizeDelta;
        var pivotPoint = Vector2.Lerp(from, to, pivot) + anchoredPosition;
        var topLeft = pivotPoint - (size * pivot);
        return new UiRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    public UiRect LayoutIn(UiRect parent) => Layout(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2(
            (left * (1f - Pivot.X)) - (right * Pivot.X),
            (top * (1f - Pivot.Y)) - (bottom * Pivot.Y));
        return this;
    }

    /// <summary>A fixed-size rectangle at a point of the parent, its pivot placed there too, then offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }
}
