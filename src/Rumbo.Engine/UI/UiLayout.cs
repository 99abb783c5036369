using System.Numerics;

namespace Rumbo.Engine.UI;

/// <summary>Layout of one node from its canvas down: each rectangle is cheap to compute, so nothing is cached.</summary>
internal static class UiLayout
{
    public static UiRect ScreenRectOf(Node node)
    {
        Resolve(node, out var space, out var rect);
        return space.ToScreen(rect);
    }

    /// <summary>The node's rectangle and the space it lives in, walking up to the nearest canvas.</summary>
    public static void Resolve(Node node, out UiSpace space, out UiRect rect)
    {
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null)
        {
            RootOf(canvas, out space, out rect);
            return;
        }

        if (node.Parent == null)
        {
            // Outside any canvas: the window itself, one unit per pixel.
            space = UiSpace.ForCanvas(1f);
            rect = new UiRect(0f, 0f, Screen.Width, Screen.Height);
            return;
        }

        Resolve(node.Parent, out var parentSpace, out var parentRect);
        Child(node, parentSpace, parentRect, out space, out rect);
    }

    public static void RootOf(Canvas canvas, out UiSpace space, out UiRect rect)
    {
        var scale = canvas.ScaleFactor;
        space = UiSpace.ForCanvas(scale);
        rect = new UiRect(0f, 0f, Screen.Width / scale, Screen.Height / scale);
    }

    /// <summary>A child's rectangle (in the parent's space) and the space its own children live in.</summary>
    public static void Child(Node node, in UiSpace parentSpace, in UiRect parentRect, out UiSpace space, out UiRect rect)
    {
        var layout = node.GetComponent<RectTransform>();
        Vector2 pivot;
        if (layout != null)
        {
            rect = layout.LayoutIn(parentRect);
            pivot = layout.Pivot;
        }
        else
        {
            rect = parentRect;
            pivot = new Vector2(0.5f, 0.5f);
        }

        space = parentSpace.Child(rect.PointAt(pivot), node);
    }
}
