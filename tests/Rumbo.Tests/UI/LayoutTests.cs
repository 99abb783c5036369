/*
 * Measures the laid-out rectangles of the booted game's screen at several window sizes and during
 * the collect bubble's animation. Drawn takes a snapshot of the draw list, and the tests compare
 * such snapshots with the window, with a panel or with a snapshot at another size. Window size is
 * changed through the host's screen, and Dispose puts the default back before the game is torn
 * down.
 */
using Rumbo.Engine.UI;

namespace Rumbo.Tests.UI;

/// <summary>The screen's layout at the window sizes a player may choose: whole, inside the window, in proportion.</summary>
public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every row of a theory boots
    /// its own game and starts at the default size.
    /// </summary>
    private readonly ScreenFixture _game = new();

    public void Dispose()
    {
        _game.Host.Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
        _game.Dispose();
    }

    /// <summary>
    /// Keeps graphics and rectangles in draw order in a list of its own, so a list taken at one
    /// window size can be compared with one taken after a resize.
    /// </summary>
    private List<(Graphic Graphic, UiRect Rect)> Drawn()
    {
        var drawn = new List<(Graphic, UiRect)>();
        foreach (var item in _game.UiSystem.BuildDrawList())
        {
            drawn.Add((item.Graphic, item.Rect));
        }

        return drawn;
    }

    [Fact]
    public void The_collect_bubble_s_punch_stays_inside_the_top_panel()
    {
        var bubble = _game.Wallet.CollectButton!.Node.GetComponent<Image>()!;
        var panel = _game.Ui.TopPanel.Node.GetComponent<Image>()!;
        _game.Host.RunFrames(5);
        // Tracks the widest bubble seen, because the containment check alone would also pass if
        // the punch never played.
        var largest = 0f;
        _game.Wallet.EnhanceCollectionText();
        for (var frame = 0; frame < 20; frame++)
        {
            _game.Host.RunFrame();
            var drawn = Drawn();
            // Single also requires the bubble to be drawn exactly once in the frame; a missing or
            // doubled graphic fails here.
            var bubbleRect = drawn.Single(d => d.Graphic == bubble).Rect;
            var panelRect = drawn.Single(d => d.Graphic == panel).Rect;
            largest = MathF.Max(largest, bubbleRect.Width);
            Assert.True(
                bubbleRect.X >= panelRect.X && bubbleRect.Right <= panelRect.Right && bubbleRect.Y >= panelRect.Y && bubbleRect.Bottom <= panelRect.Bottom,
                $"frame {frame}: the bubble at {bubbleRect} pokes out of the panel at {panelRect}");
        }

        // The margin of 4 pixels keeps a rounding difference from passing as a punch.
        Assert.True(largest > _game.Wallet.CollectButton.Rect.ScreenRect.Width + 4f, "the bubble did not punch");
    }

    /// <summary>
    /// Both sides grow by the same factor, 720 / 540 = 1280 / 960 = 4/3, so nothing may reflow. An
    /// x of 100 should become 133.33, and the 0.6 pixel tolerance accepts 133. Lists are paired by
    /// index, which is why count, order and identity of the graphics are checked too.
    /// </summary>
    [Fact]
    public void At_720_by_1280_the_screen_is_the_540_by_960_screen_scaled_up()
    {
        var small = Drawn();

        _game.Host.Screen.SetSize(720, 1280);
        var large = Drawn();

        Assert.Equal(small.Count, large.Count);
        for (var i = 0; i < small.Count; i++)
        {
            var (graphic, a) = small[i];
            var b = large[i].Rect;
            Assert.Same(graphic, large[i].Graphic);
            Assert.True(
                MathF.Abs((a.X * 4f / 3f) - b.X) < 0.6f && MathF.Abs((a.Y * 4f / 3f) - b.Y) < 0.6f
                && MathF.Abs((a.Width * 4f / 3f) - b.Width) < 0.6f && MathF.Abs((a.Height * 4f / 3f) - b.Height) < 0.6f,
                $"{graphic.Node.Name}: {a} became {b}");
        }
    }

    /// <summary>
    /// Covers the design proportion at two scales, a taller window (540 x 1170), a wider one (800 x
    /// 960) and one wider than it is high (1280 x 1024).
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(540, 1170)]
    [InlineData(800, 960)]
    [InlineData(1280, 1024)]
    public void At_any_window_size_the_panels_lie_inside_the_window_and_apart(int width, int height)
    {
        // No frame runs before the rectangles are read, so the new size has to take effect on the
        // next read.
        _game.Host.Screen.SetSize(width, height);

        var top = RectTransform.Of(_game.Ui.TopPanel.Node).ScreenRect;
        var bottom = RectTransform.Of(_game.Ui.BottomPanel.Node).ScreenRect;
        Assert.True(top.X >= 0 && top.Right <= width && top.Y >= 0, $"top panel {top}");
        Assert.True(bottom.X >= 0 && bottom.Right <= width && bottom.Bottom <= height + 0.5f, $"bottom panel {bottom}");
        Assert.True(top.Bottom < bottom.Y, $"the panels {top} and {bottom} overlap");

        // Everything drawn is either wholly inside the window or wholly off it (a panel slid away).
        foreach (var (graphic, rect) in Drawn())
        {
            // Half a pixel of slack on each edge absorbs rounding: a right edge at 540.4 in a 540
            // window still counts as inside. A rectangle meeting neither condition straddles an
            // edge.
            var inside = rect.X >= -0.5f && rect.Y >= -0.5f && rect.Right <= width + 0.5f && rect.Bottom <= height + 0.5f;
            var outside = rect.Right <= 0.5f || rect.Bottom <= 0.5f || rect.X >= width - 0.5f || rect.Y >= height - 0.5f;
            Assert.True(inside || outside, $"{graphic.Node.Name} at {rect} is cut by the window's edge at {width} x {height}");
        }
    }
}
