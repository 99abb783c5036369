using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Interface.Kit;

/// <summary>
/// Short ways to lay out the screen's widgets in canvas units. Rectangles are given by their top-left corner
/// inside the parent and their size; a pivot other than the centre moves only the node's origin (where the
/// tutorial's hand points and about which the node scales), not the rectangle.
/// </summary>
internal static class UiKit
{
    private static readonly Dictionary<string, Sprite> SYMBOLS = new(StringComparer.Ordinal);

    /// <summary>One shared sprite per symbol name, so the backend paints each symbol once.</summary>
    public static Sprite Symbol(string name)
    {
        if (!SYMBOLS.TryGetValue(name, out var sprite))
        {
            sprite = Sprite.Symbol(name);
            SYMBOLS[name] = sprite;
        }

        return sprite;
    }

    /// <summary>A node whose rectangle sits at (x, y) from the parent's top-left corner.</summary>
    public static Node Box(Node parent, string name, float x, float y, float width, float height, Vector2? pivot = null)
    {
        var node = Child(parent, name);
        SetBox(RectTransform.Of(node), x, y, width, height, pivot ?? new Vector2(0.5f, 0.5f));
        return node;
    }

    public static void SetBox(RectTransform rect, float x, float y, float width, float height, Vector2 pivot)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = pivot;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x + (width * pivot.X), y + (height * pivot.Y));
    }

    /// <summary>A node of fixed size at a normalised point of the parent (its pivot there too), then offset.</summary>
    public static Node Anchored(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var node = Child(parent, name);
        RectTransform.Of(node).Place(anchor, size, offset);
        return node;
    }

    /// <summary>A node that fills its parent, inset by the margins.</summary>
    public static Node Fill(Node parent, string name, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        var node = Child(parent, name);
        RectTransform.Of(node).Stretch(left, top, right, bottom);
        return node;
    }

    public static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.SetParent(parent);
        return node;
    }

    /// <summary>A plain or rounded panel on the node; it blocks presses unless told otherwise.</summary>
    public static Image Panel(Node node, Color color, float radius = 0f, bool blocks = true)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = blocks;
        return image;
    }

    /// <summary>A sprite image on the node, kept in proportion; it never takes presses itself.</summary>
    public static Image Picture(Node node, Sprite? sprite, Color color)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A single-line label that shrinks its text to fit its rectangle rather than spill out of it. It draws
    /// unclipped: a clipped label costs the renderer a batch of its own, and the fitting already keeps it inside.
    /// </summary>
    public static Label Text(Node node, string text, float size, Color color, TextAlignment alignment = TextAlignment.Center, bool bold = false)
    {
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.Color = color;
        label.Alignment = alignment;
        label.Bold = bold;
        label.Wrap = false;
        label.AutoSize = true;
        label.MaxFontSize = size;
        label.MinFontSize = MathF.Min(10f, size);
        label.FontSize = size;
        label.Overflow = TextOverflow.Overflow;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label that wraps onto several lines, shrinking only when even that does not fit.</summary>
    public static Label Paragraph(Node node, string text, float size, Color color, TextAlignment alignment = TextAlignment.Center, bool bold = false)
    {
        var label = Text(node, text, size, color, alignment, bold);
        label.Wrap = true;
        label.LineSpacing = 1.15f;
        return label;
    }

    public static Label TextBox(Node parent, string name, float x, float y, float width, float height, string text, float size,
        Color color, TextAlignment alignment = TextAlignment.Center, bool bold = false) =>
        Text(Box(parent, name, x, y, width, height), text, size, color, alignment, bold);

    /// <summary>A button drawn as a rounded panel; it dips a little when pressed.</summary>
    public static Button Button(Node node, Color color, float radius)
    {
        Panel(node, color, radius);
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.94f;
        button.DisabledColor = new Color(190, 190, 190, 255);
        return button;
    }

    /// <summary>A button with no look of its own, over whatever the node shows.</summary>
    public static Button InvisibleButton(Node node) => node.AddComponent<Button>();
}
