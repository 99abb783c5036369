/*
 * Checks how anchors, pivots, offsets and scales turn into screen rectangles, with y growing
 * downwards. The first theory calls the static RectTransform.Layout with plain numbers; the other
 * tests build nodes on the fixture's canvas and read ScreenRect or ScaleFactor. Those values are
 * read straight after a change to the layout, the node scale or the window size, with no frame run
 * in between, so they have to be current on every read.
 */
using System.Numerics;
using Rumbo.Engine.UI;

namespace Rumbo.Engine.Tests.UI;

public sealed class LayoutTests : UiFixture
{
    /// <summary>
    /// The size is the anchored span plus sizeDelta, and the pivot point of the rectangle lands on
    /// the anchor plus the offset. For "stretched inset" the size is 540 - 40 = 500 by 960 - 100 =
    /// 860, centred at (270, 480), which gives the corner (20, 50). A pivot may lie outside 0 to 1:
    /// at y = -0.5 the top edge is 480 + 0.5 * 100 = 530, below the anchor.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Layouts() => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected rect inside (0, 0, 540 x 960)
        { "centred", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), new UiRect(220, 455, 100, 50) },
        { "centred and offset", new(0.5f), new(0.5f), new(0.5f), new(10, -20), new(100, 50), new UiRect(230, 435, 100, 50) },
        { "top left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(8, 8), new(64, 32), new UiRect(8, 8, 64, 32) },
        { "bottom right corner", Vector2.One, Vector2.One, Vector2.One, new(-8, -8), new(64, 32), new UiRect(468, 920, 64, 32) },
        { "stretched", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new UiRect(0, 0, 540, 960) },
        { "stretched inset", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -100), new UiRect(20, 50, 500, 860) },
        { "top bar", Vector2.Zero, new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 120), new UiRect(0, 0, 540, 120) },
        { "bottom half", new(0, 0.5f), Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new UiRect(0, 480, 540, 480) },
        { "pivot slid off screen", new(0.5f), new(0.5f), new(0.5f, -0.5f), Vector2.Zero, new(200, 100), new UiRect(170, 530, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_offset_and_size_place_the_rectangle(
        string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, UiRect expected)
    {
        var rect = RectTransform.Layout(new UiRect(0, 0, 540, 960), anchorMin, anchorMax, pivot, position, sizeDelta);
        // Comparison is exact, with no tolerance. The case name serves only to identify the
        // failing row in the message.
        Assert.True(expected == rect, $"{name}: expected {expected}, got {rect}");
    }

    [Fact]
    public void Stretch_with_margins_insets_each_edge_whatever_the_pivot()
    {
        var node = Stretch(Canvas.Node, "panel");
        var layout = node.GetComponent<RectTransform>()!;
        // An off-centre pivot shows that the margins refer to the edges: the width is 540 - 10 -
        // 30 = 500 and the height 960 - 20 - 40 = 900, starting at (10, 20).
        layout.Pivot = new Vector2(0.2f, 0.9f);
        layout.Stretch(left: 10, top: 20, right: 30, bottom: 40);

        Assert.Equal(new UiRect(10, 20, 500, 900), layout.ScreenRect);
    }

    [Fact]
    public void Children_lay_out_in_their_parents_rectangle_and_node_scale_shrinks_the_subtree_about_the_pivot()
    {
        var panel = Place(Canvas.Node, "panel", new Vector2(0.5f), new Vector2(200, 200));
        var corner = Place(panel, "corner", Vector2.Zero, new Vector2(20, 20));
        Assert.Equal(new UiRect(170, 380, 200, 200), panel.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(new UiRect(170, 380, 20, 20), corner.GetComponent<RectTransform>()!.ScreenRect);

        // The panel shrinks around its pivot at (270, 480), so its corner moves from (170, 380) to
        // (220, 430). The child follows the parent's corner and is halved too, from 20 to 10
        // units.
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.Equal(new UiRect(220, 430, 100, 100), panel.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(new UiRect(220, 430, 10, 10), corner.GetComponent<RectTransform>()!.ScreenRect);

        // A bare grouping node without a rectangle covers its parent's.
        var group = new Node("group");
        group.SetParent(panel);
        var inGroup = Place(group, "inGroup", Vector2.One, new Vector2(20, 20));
        // The panel's lower right corner is at (320, 530), and the half scale reaches through the
        // group, so the 20-unit child takes 10 units back from there.
        Assert.Equal(new UiRect(310, 520, 10, 10), inGroup.GetComponent<RectTransform>()!.ScreenRect);
    }

    /// <summary>
    /// Expand takes the smaller of the width and height ratios: 1080 x 960 gives min(2, 1) = 1.
    /// MatchWidthOrHeight uses the width ratio at 0 and the height ratio at 1. Halfway, 1080 x 480
    /// has ratios 2 and 0.5 and gives 1, their geometric mean; a plain average would be 1.25.
    /// </summary>
    public static TheoryData<CanvasScaleMode, float, int, int, float> Scales() => new()
    {
        { CanvasScaleMode.Expand, 0f, 540, 960, 1f },
        { CanvasScaleMode.Expand, 0f, 1080, 1920, 2f },
        { CanvasScaleMode.Expand, 0f, 1080, 960, 1f },
        { CanvasScaleMode.Expand, 0f, 270, 960, 0.5f },
        { CanvasScaleMode.MatchWidthOrHeight, 0f, 1080, 960, 2f },
        { CanvasScaleMode.MatchWidthOrHeight, 1f, 1080, 960, 1f },
        { CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1080, 480, 1f },
        { CanvasScaleMode.ConstantPixelSize, 0f, 1080, 1920, 1f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_canvas_scales_its_reference_resolution_to_the_window(CanvasScaleMode mode, float match, int width, int height, float expected)
    {
        Canvas.ScaleMode = mode;
        Canvas.MatchWidthOrHeight = match;
        Screen.SetSize(width, height);

        Assert.Equal(expected, Canvas.ScaleFactor, 0.0001f);
    }

    [Fact]
    public void A_portrait_layout_keeps_its_shape_when_the_window_is_resized()
    {
        var full = Stretch(Canvas.Node, "background").AddComponent<Image>();
        var box = Place(Canvas.Node, "box", new Vector2(0.5f), new Vector2(100, 100)).AddComponent<Image>();
        var topBar = Place(Canvas.Node, "top", new Vector2(0.5f, 0f), new Vector2(540, 100)).AddComponent<Image>();

        Screen.SetSize(1080, 1920);
        Assert.Equal(new UiRect(0, 0, 1080, 1920), full.ScreenRect);
        Assert.Equal(new UiRect(440, 860, 200, 200), box.ScreenRect);
        Assert.Equal(new UiRect(0, 0, 1080, 200), topBar.ScreenRect);

        // A wider window: the reference area keeps its scale and the stretched parts grow with the window.
        Screen.SetSize(800, 960);
        Assert.Equal(new UiRect(0, 0, 800, 960), full.ScreenRect);
        // The height still matches the reference, so the scale is 1 and the box is centred at 400.
        // The top bar has a fixed width and stays 540 wide, with (800 - 540) / 2 = 130 free on
        // either side.
        Assert.Equal(new UiRect(350, 430, 100, 100), box.ScreenRect);
        Assert.Equal(new UiRect(130, 0, 540, 100), topBar.ScreenRect);
    }
}
