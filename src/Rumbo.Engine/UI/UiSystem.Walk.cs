/*
 * Finds the widget under a press and gathers the graphics to draw, walking the same canvas trees
 * in opposite orders so that nodes drawn last are tested first. Both walks work out rectangles and
 * spaces on the way down through UiLayout, and both skip children by IsLaidOut. Raycast sorts the
 * canvases itself and returns the blocking widget, from which HitTest finds the selectable.
 * CollectDrawItems relies on BuildDrawList to clear _drawItems and sort first.
 */
using System.Numerics;

namespace Rumbo.Engine.UI;

// The two walks over the canvases' trees: back to front for presses, front to back for drawing.
public sealed partial class UiSystem
{
    private Widget? Raycast(Vector2 point)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            UiLayout.RootOf(canvas, out var space, out var rect);
            var hit = RaycastTree(canvas.Node, space, rect, point);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    private static Widget? RaycastTree(Node node, in UiSpace space, in UiRect rect, Vector2 point)
    {
        // A group that lets presses through removes its whole subtree from the test, whatever
        // groups deeper down say.
        var group = node.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled && !group.BlocksRaycasts)
        {
            return null;
        }

        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!IsLaidOut(child))
            {
                continue;
            }

            UiLayout.Child(child, space, rect, out var childSpace, out var childRect);
            var hit = RaycastTree(child, childSpace, childRect, point);
            if (hit != null)
            {
                return hit;
            }
        }

        // The node's own rectangle is tested only after its children, so a child that sticks out
        // of its parent can still be hit there.
        if (!space.ToScreen(rect).Contains(point))
        {
            return null;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget { RaycastTarget: true, IsActiveAndEnabled: true } widget)
            {
                return widget;
            }
        }

        return null;
    }

    /// <summary>
    /// Alpha and interactable are passed by value, so a group affects only its own subtree. Nested
    /// alphas multiply (0.5 inside 0.5 gives 0.25), and a deeper group cannot turn interaction back
    /// on.
    /// </summary>
    private void CollectDrawItems(Node node, in UiSpace space, in UiRect rect, float alpha, bool interactable)
    {
        var group = node.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
        }

        // This ends drawing only: RaycastTree ignores alpha, so a fully faded subtree can still
        // take presses.
        if (alpha <= 0f)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                AddDrawItem(graphic, space, rect, alpha, interactable);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsLaidOut(child))
            {
                continue;
            }

            UiLayout.Child(child, space, rect, out var childSpace, out var childRect);
            CollectDrawItems(child, childSpace, childRect, alpha, interactable);
        }
    }

    private void AddDrawItem(Graphic graphic, in UiSpace space, in UiRect rect, float groupAlpha, bool interactable)
    {
        var screen = space.ToScreen(rect);
        // Leaving here on an empty rectangle also keeps pixelsPerUnit above zero for the
        // AspectScale division below.
        if (screen.Width <= 0f || screen.Height <= 0f)
        {
            return;
        }

        var color = graphic.Color;
        // The interactable flag was gathered on the way down to the graphic, which spares the
        // climb Selectable.IsInteractable makes for each call.
        if (graphic.TintedBy is { } owner && owner.TargetGraphic == graphic
            && !(interactable && owner.Interactable && owner.IsActiveAndEnabled))
        {
            color = Multiply(color, owner.DisabledColor);
        }

        // Colour alpha 128 under group alpha 0.5 comes out as 64; anything below half a step would
        // round to 0 and is dropped.
        var alpha = color.A / 255f * groupAlpha;
        if (alpha * 255f < 0.5f)
        {
            return;
        }

        color = color with { A = (byte)MathF.Round(alpha * 255f) };
        var pixelsPerUnit = MathF.Abs(space.Scale.Y);
        var pivot = space.ToScreen(rect.PointAt(graphic.Rect.Pivot));
        switch (graphic)
        {
            case Image image:
                if (image.FillMethod != ImageFillMethod.None && image.FillAmount <= 0f)
                {
                    return;
                }

                _drawItems.Add(new UiDrawItem(image, UiDrawKind.Image, screen, color, pixelsPerUnit, 0f, space.Rotation, pivot)
                {
                    GroupAlpha = groupAlpha,
                    AspectScale = MathF.Abs(space.Scale.X) / pixelsPerUnit,
                });
                break;
            case Label label:
                if (label.TextSpan.Length == 0)
                {
                    return;
                }

                // The size is chosen against the unscaled rectangle and then converted: 20 units
                // at scale 1.5 become 30 pixels.
                var fontSize = label.ResolveFontSize(rect.Size, TextMeasurer) * pixelsPerUnit;
                _drawItems.Add(new UiDrawItem(label, UiDrawKind.Label, screen, color, pixelsPerUnit, fontSize, space.Rotation, pivot)
                {
                    GroupAlpha = groupAlpha,
                });
                break;
        }
    }

    /// <summary>
    /// A nested canvas is walked from its own root by the canvas loops, so entering it here would
    /// draw it twice.
    /// </summary>
    private static bool IsLaidOut(Node child) =>
        child.ActiveSelf && !child.IsDestroyed && child.GetComponent<Canvas>() == null;

    /// <summary>
    /// Channels multiply as ints and truncate: 200 by 200 gives 156, and 255 leaves the other value
    /// unchanged.
    /// </summary>
    private static Color Multiply(Color a, Color b) => new(
        (byte)(a.R * b.R / 255),
        (byte)(a.G * b.G / 255),
        (byte)(a.B * b.B / 255),
        (byte)(a.A * b.A / 255));
}
