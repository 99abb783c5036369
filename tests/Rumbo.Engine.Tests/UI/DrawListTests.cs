/*
 * Checks the draw list that UiSystem builds from the canvases of a host, and the sizing rules its
 * items depend on. Several tests hang widgets on the fixture's 540 x 960 canvas, call
 * Ui.BuildDrawList and compare order, colour or pixel rectangles, building again after a widget
 * changes. Others ask a Label or an Image directly, with no list involved. The last test repeats
 * builds and hit tests to show that they allocate nothing once warmed up.
 */
using System.Numerics;
using Rumbo.Engine.UI;

namespace Rumbo.Engine.Tests.UI;

public sealed class DrawListTests : UiFixture
{
    [Fact]
    public void Graphics_are_listed_in_draw_order_with_hidden_and_empty_ones_left_out()
    {
        var overlay = new Node("overlay").AddComponent<Canvas>();
        // Toast is added before the other graphics, so creation order alone would list it first;
        // the higher SortOrder is what puts it last.
        overlay.SortOrder = 1;
        Stretch(overlay.Node, "toast").AddComponent<Image>();

        var background = Stretch(Canvas.Node, "background");
        background.AddComponent<Image>();
        var panel = Place(background, "panel", new Vector2(0.5f), new Vector2(200, 200));
        panel.AddComponent<Image>();
        panel.AddComponent<Label>().Text = "title";
        Stretch(panel, "empty label").AddComponent<Label>();
        var hidden = Stretch(panel, "hidden");
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var unfilled = Stretch(panel, "unfilled").AddComponent<Image>();
        unfilled.FillMethod = ImageFillMethod.Horizontal;
        // A fill of zero leaves nothing to draw, so this image is skipped just as the empty label,
        // the inactive node and the fully clear colour are.
        unfilled.FillAmount = 0f;
        Stretch(Canvas.Node, "clear").AddComponent<Image>().Color = Color.Clear;
        Stretch(Canvas.Node, "front").AddComponent<Image>();

        var names = new List<string>();
        foreach (var item in Ui.BuildDrawList())
        {
            names.Add($"{item.Graphic.Node.Name}:{item.Kind}");
        }

        Assert.Equal(["background:Image", "panel:Image", "panel:Label", "front:Image", "toast:Image"], names);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_a_disabled_button_is_drawn_tinted()
    {
        var outer = Stretch(Canvas.Node, "outer");
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Stretch(outer, "inner");
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = inner.AddComponent<Image>();
        image.Color = new Color(255, 0, 0, 200);
        var buttonNode = Place(Canvas.Node, "button", new Vector2(0.5f), new Vector2(100, 40));
        buttonNode.AddComponent<Image>();
        var button = buttonNode.AddComponent<Button>();
        button.Interactable = false;

        var items = Ui.BuildDrawList();

        // Both group alphas apply: 0.5 * 0.5 = 0.25, and the image's own alpha of 200 becomes 200
        // * 0.25 = 50, while red stays 255.
        Assert.Equal(new Color(255, 0, 0, 50), items[0].Color);
        Assert.Equal(0.25f, items[0].GroupAlpha);
        Assert.Equal(button.DisabledColor, items[1].Color);

        button.Interactable = true;
        Assert.Equal(Color.White, Ui.BuildDrawList()[1].Color);
    }

    // A square picture keeping its aspect: fitted in the node's own rectangle, then the scales applied, so a node
    // squeezed across draws the picture narrower at its full height (a toy turning), not smaller as a whole.
    [Theory]
    [InlineData(200f, 200f, 1f, 1f, 200f, 200f)]
    [InlineData(200f, 100f, 1f, 1f, 100f, 100f)]
    [InlineData(200f, 200f, 0.5f, 1f, 100f, 200f)]
    [InlineData(200f, 200f, 0.1f, 1f, 20f, 200f)]
    [InlineData(200f, 200f, 0.5f, 0.5f, 100f, 100f)]
    [InlineData(400f, 200f, 0.5f, 1f, 100f, 200f)]
    public void A_picture_keeping_its_aspect_is_fitted_before_the_nodes_scale(float width, float height, float scaleX, float scaleY,
        float drawnWidth, float drawnHeight)
    {
        var look = Place(Canvas.Node, "look", new Vector2(0.5f), new Vector2(width, height));
        look.AddComponent<Image>().PreserveAspect = true;
        look.LocalScale = new Vector3(scaleX, scaleY, 1f);

        var item = Ui.BuildDrawList()[0];
        // The 64 x 64 picture is square, so the order of fitting and scaling decides its size. A
        // 400 x 200 node at scale 0.5 x 1 fits it to 200 x 200 first, then narrows it to 100 x
        // 200; scaling first would leave room for 200 x 200.
        var drawn = item.FitPicture(64, 64);

        Assert.Equal(drawnWidth, drawn.Width, 0.01f);
        Assert.Equal(drawnHeight, drawn.Height, 0.01f);
        Assert.Equal(item.Rect.Center.X, drawn.Center.X, 0.01f);
        Assert.Equal(item.Rect.Center.Y, drawn.Center.Y, 0.01f);
    }

    [Fact]
    public void Items_carry_pixel_rectangles_font_sizes_and_rotation_for_the_backend()
    {
        Screen.SetSize(1080, 1920);
        var label = Place(Canvas.Node, "level", new Vector2(0.5f), new Vector2(200, 50)).AddComponent<Label>();
        label.Text = "Level 3";
        label.FontSize = 20;
        var hand = Place(Canvas.Node, "hand", new Vector2(0.5f), new Vector2(40, 40));
        hand.AddComponent<Image>();
        hand.LocalEulerAngles = new Vector3(0, 0, 90);

        var items = Ui.BuildDrawList();

        // The screen is twice the 540 x 960 canvas, so one unit is 2 pixels: 200 x 50 becomes 400
        // x 100 centred on (540, 960), which puts the corner at 540 - 200 = 340 and 960 - 50 =
        // 910. The font grows from 20 to 40 in the same way.
        Assert.Equal(new UiRect(340, 910, 400, 100), items[0].Rect);
        Assert.Equal(40f, items[0].FontSize);
        Assert.Equal(2f, items[0].PixelsPerUnit);
        Assert.Equal(90f, items[1].Rotation, 0.01f);
        Assert.Equal(new Vector2(540, 960), items[1].Pivot);
    }

    /// <summary>
    /// The short text reaches the maximum of 40, the longer one shrinks to 13 on a single line but
    /// only to 20 when it may wrap, and the longest gets the minimum of 12 even though it does not
    /// fit.
    /// </summary>
    [Theory]
    [InlineData("Level 3", false, 10f, 40f, 200f, 50f, 40f)]
    [InlineData("A rather long line of text", false, 10f, 40f, 200f, 50f, 13f)]
    [InlineData("A rather long line of text", true, 10f, 40f, 200f, 50f, 20f)]
    [InlineData("A rather long line of text that cannot fit at all", false, 12f, 40f, 50f, 50f, 12f)]
    public void An_auto_sized_label_takes_the_largest_size_that_fits(
        string text, bool wrap, float min, float max, float width, float height, float expected)
    {
        var label = new Node("label").AddComponent<Label>();
        label.Text = text;
        label.Wrap = wrap;
        label.AutoSize = true;
        label.MinFontSize = min;
        label.MaxFontSize = max;

        Assert.Equal(expected, label.ResolveFontSize(new Vector2(width, height), EstimatedTextMeasurer.Instance));
    }

    [Fact]
    public void Fills_crop_the_drawn_rectangle_from_the_chosen_edge()
    {
        var image = new Node("bar").AddComponent<Image>();
        var rect = new UiRect(0, 0, 200, 100);
        image.FillAmount = 0.25f;

        image.FillMethod = ImageFillMethod.Horizontal;
        Assert.Equal(new UiRect(0, 0, 50, 100), image.FilledRect(rect));
        image.FillReversed = true;
        Assert.Equal(new UiRect(150, 0, 50, 100), image.FilledRect(rect));
        image.FillMethod = ImageFillMethod.Vertical;
        image.FillReversed = false;
        // A quarter of the height of 100 is 25, kept at y 75 to 100, whereas an unreversed
        // horizontal fill keeps the low end of x.
        Assert.Equal(new UiRect(0, 75, 200, 25), image.FilledRect(rect));
        image.FillMethod = ImageFillMethod.Radial;
        Assert.Equal(90f, image.RadialSweep);
        image.FillAmount = 7f;
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void Building_the_draw_list_each_frame_allocates_nothing()
    {
        for (var i = 0; i < 50; i++)
        {
            var node = Place(Canvas.Node, $"item{i}", new Vector2(0.5f, i / 50f), new Vector2(300, 40));
            node.AddComponent<Image>().CornerRadius = 8;
            var label = Stretch(node, "label").AddComponent<Label>();
            label.Text = $"+{i}";
            label.AutoSize = true;
            node.AddComponent<Button>();
        }

        // One build and one hit test run before measuring, so buffers created on first use do not
        // count against the loop.
        Ui.BuildDrawList();
        Ui.HitTest(new Vector2(270, 480));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var count = 0;
        for (var frame = 0; frame < 100; frame++)
        {
            count += Ui.BuildDrawList().Length;
            Ui.HitTest(new Vector2(270, frame * 9));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each of the 50 nodes gives an image and a label, and the buttons add no item, so a list
        // has 100 items and 100 frames give 10,000.
        Assert.Equal(100 * 100, count);
    }
}
