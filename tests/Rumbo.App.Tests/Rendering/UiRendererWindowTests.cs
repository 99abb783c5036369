/*
 * Draws small interface scenes in a real window and judges the screenshots by colour. A test
 * passes Build a callback that fills a canvas through Add; Build registers it as a new scene and
 * loads it, and Capture steps the window once and reads the frame back as an image. The helpers
 * AssertColour, CountNear and InkSpan then look at single pixels, areas or columns, placed by the
 * widgets' own ScreenRect. The window and its host are shared through the fixture, so a test that
 * changes the renderer must put it back. One test needs no window and checks only the fonts, and
 * another measures allocations instead of pixels.
 */
using System.Numerics;
using Rumbo.App.Tests.Support;
using Rumbo.Engine;
using Rumbo.Engine.Raylib.Text;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.UI;

namespace Rumbo.App.Tests.Rendering;

/// <summary>The user interface drawn in a real window, judged by its pixels.</summary>
[Collection(WindowCollection.NAME)]
public sealed class UiRendererWindowTests : IClassFixture<WindowFixture>, IDisposable
{
    /// <summary>
    /// The colours lie much further apart than the tolerances used below, so one cannot pass for
    /// another. No test paints BACKGROUND: it is what a pixel must hold where no widget covers it.
    /// </summary>
    private static readonly Color BACKGROUND = new(24, 26, 32);
    private static readonly Color PANEL = new(250, 250, 250);
    private static readonly Color INK = new(20, 20, 120);
    private static readonly Color BAR = new(60, 200, 60);
    private static readonly Color GOLD = new(250, 200, 30);
    private static readonly Color TOY = new(240, 90, 150);

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test while the fixture's
    /// host is shared, so an instance counter would register the same scene index again.
    /// </summary>
    private static int _nextScene = 200;

    private readonly WindowFixture _fixture;
    private readonly TempDirectory _shots = new();
    private int _shotCount;

    public UiRendererWindowTests(WindowFixture fixture)
    {
        _fixture = fixture;
    }

    public void Dispose() => _shots.Dispose();

    [DisplayFact]
    public void Panels_fills_symbols_icons_and_text_land_where_their_rectangles_say() => WindowProcess.Run(this, () =>
    {
        // The Build callback assigns these, so they may be read only once the scene has been
        // built; the checks below wait until after Capture.
        Image panel = null!, bar = null!, radial = null!, star = null!, icon = null!;
        Label text = null!;
        Build(canvas =>
        {
            panel = Add<Image>(canvas, new Vector2(40, 40), new Vector2(300, 160));
            panel.Color = PANEL;
            panel.CornerRadius = 40f;
            text = Add<Label>(panel.Node, new Vector2(0, 0), new Vector2(300, 160));
            text.Text = "Crush ’em… ×3 ✓";
            text.Color = INK;
            text.FontSize = 30f;
            bar = Add<Image>(canvas, new Vector2(40, 240), new Vector2(400, 40));
            bar.Color = BAR;
            bar.FillMethod = ImageFillMethod.Horizontal;
            bar.FillAmount = 0.5f;
            radial = Add<Image>(canvas, new Vector2(40, 320), new Vector2(200, 200));
            radial.Color = BAR;
            radial.FillMethod = ImageFillMethod.Radial;
            radial.FillAmount = 0.25f;
            star = Add<Image>(canvas, new Vector2(280, 320), new Vector2(200, 200));
            star.Sprite = Sprite.Symbol("star");
            star.Color = GOLD;
            icon = Add<Image>(canvas, new Vector2(140, 560), new Vector2(260, 260));
            icon.Sprite = Sprite.FromMesh(TestMeshes.Box(Vector3.One, TOY), Color.White);
        });

        var image = Capture();

        var p = panel.ScreenRect;
        // With a radius of 40 the arc's centre is 40 in from both sides, so a pixel 2 in from each
        // is about 54 away from it and falls outside the curve.
        AssertColour(image, new Vector2(p.X + 2, p.Y + 2), BACKGROUND, "a rounded corner is cut away");
        AssertColour(image, new Vector2(p.X + 3, p.Center.Y), PANEL, "the panel's side is straight");
        // Counts pixels instead of probing one, because where a glyph's strokes fall depends on
        // the font found on the machine.
        Assert.True(CountNear(image, text.ScreenRect, INK) > 300, "the label's text is drawn");

        var b = bar.ScreenRect;
        // The fill ends at half the width, so samples at a quarter and three quarters stand well
        // clear of the edge: 100 and 300 along a bar of 400.
        AssertColour(image, new Vector2(b.X + (b.Width * 0.25f), b.Center.Y), BAR, "the filled half of the bar");
        AssertColour(image, new Vector2(b.X + (b.Width * 0.75f), b.Center.Y), BACKGROUND, "the empty half of the bar");

        var r = radial.ScreenRect;
        // Screen y grows downwards, so three quarters across and one quarter down is the upper
        // right quadrant, the one a fill of 0.25 covers.
        AssertColour(image, new Vector2(r.X + (r.Width * 0.75f), r.Y + (r.Height * 0.25f)), BAR, "the first quarter, clockwise from twelve");
        AssertColour(image, new Vector2(r.X + (r.Width * 0.75f), r.Y + (r.Height * 0.75f)), BACKGROUND, "the second quarter is not swept yet");
        AssertColour(image, new Vector2(r.X + (r.Width * 0.25f), r.Y + (r.Height * 0.25f)), BACKGROUND, "the last quarter is not swept yet");

        var s = star.ScreenRect;
        AssertColour(image, s.Center, GOLD, "the star's middle, in the image's colour");
        AssertColour(image, new Vector2(s.X + 4, s.Y + 4), BACKGROUND, "the star's square is transparent around it");

        var i = icon.ScreenRect;
        // Lighting shifts the mesh's colour away from TOY, so the tolerance is twice the usual one
        // and only a good number of matching pixels is asked for.
        Assert.True(CountNear(image, i, TOY, tolerance: 120) > 2000, "the icon shows the lit mesh");
        AssertColour(image, new Vector2(i.X + 2, i.Y + 2), BACKGROUND, "the icon's square is transparent around the mesh");
    });

    [DisplayFact]
    public void Text_is_left_centred_or_right_aligned_and_cut_with_an_ellipsis_where_asked() => WindowProcess.Run(this, () =>
    {
        var alignments = new[] { TextAlignment.Left, TextAlignment.Center, TextAlignment.Right };
        var labels = new Label[3];
        Label cut = null!;
        Build(canvas =>
        {
            for (var k = 0; k < 3; k++)
            {
                // The three labels differ only in row and alignment, so any difference between
                // their ink spans comes from the alignment.
                labels[k] = Add<Label>(canvas, new Vector2(20, 40 + (k * 60)), new Vector2(500, 50));
                labels[k].Text = "LVL 12";
                labels[k].Color = PANEL;
                labels[k].Alignment = alignments[k];
            }

            cut = Add<Label>(canvas, new Vector2(20, 300), new Vector2(200, 40));
            cut.Text = "A very long product name that never fits";
            // Without wrapping the text has to stay on one line, which leaves the overflow rule to
            // deal with what does not fit.
            cut.Wrap = false;
            cut.Overflow = TextOverflow.Ellipsis;
            cut.Color = PANEL;
        });

        var image = Capture();

        var spans = new (float Left, float Right)[3];
        for (var k = 0; k < 3; k++)
        {
            spans[k] = InkSpan(image, labels[k].ScreenRect, PANEL);
        }

        var width = labels[0].ScreenRect.Width;
        Assert.InRange(spans[0].Left - labels[0].ScreenRect.X, 0f, 6f);
        Assert.InRange(labels[2].ScreenRect.Right - spans[2].Right, 0f, 6f);
        Assert.InRange(MathF.Abs(((spans[1].Left + spans[1].Right) / 2f) - labels[1].ScreenRect.Center.X), 0f, 4f);
        // Guards the three checks above: text as wide as its box would pass as left, right and
        // centred all at once. In a box of 500 the ink must span 20 to 250 pixels.
        Assert.InRange(spans[1].Right - spans[1].Left, 20f, width / 2f);

        var cutSpan = InkSpan(image, cut.ScreenRect, PANEL);
        Assert.True(cutSpan.Right <= cut.ScreenRect.Right, "the cut text stays inside its box");
        // Staying inside the box is not enough, as text cut far too early would do that too; the
        // ink must also end within 30 pixels of the right edge.
        Assert.True(cutSpan.Right > cut.ScreenRect.Right - 30f, "the cut text fills its box up to the ellipsis");
    });

    [Theory]
    [InlineData("’“”…•×✓€")]
    [InlineData("Crème brûlée façade")]
    public void The_found_font_and_its_atlas_have_the_characters_the_game_texts_use(string text)
    {
        var regular = FontFinder.Find(bold: false);
        var bold = FontFinder.Find(bold: true);
        Assert.NotNull(regular);
        Assert.NotNull(bold);
        // Takes one UTF-16 unit as one codepoint, which holds for the characters listed above; one
        // beyond U+FFFF would be split into two surrogates and looked up wrongly. Spaces are left
        // out because they have no ink to miss.
        var required = text.Where(c => c != ' ').Select(c => (int)c).ToArray();

        // A character shows only if it is both in the list the atlas is made from and in the font
        // file, so the two are checked separately, and for the regular and the bold face.
        Assert.All(required, c => Assert.Contains(c, TextCodepoints.ALL));
        foreach (var path in new[] { regular!, bold! })
        {
            var (covered, font) = FontCoverage.Check(path, required);
            Assert.True(covered, $"{font} lacks some of \"{text}\"");
        }
    }

    [DisplayFact]
    public void Widgets_grouped_by_texture_leave_every_pixel_as_drawing_them_one_by_one_does() => WindowProcess.Run(this, () =>
    {
        Build(canvas =>
        {
            // Rows are 84 high but start 70 apart, so each covers 14 of the next. The label's box
            // runs from 40 to 100 within its row, reaching 30 into the row below, so a wrong
            // drawing order would show.
            for (var k = 0; k < 6; k++)
            {
                // Rows that overlap the next one, with see-through panels, captions that cross the row below,
                // icons, symbols, an outlined and a shadowed label, a clipped one, a radial fill and a turned star.
                var row = Add<Image>(canvas, new Vector2(10 + (k * 6), 20 + (k * 70)), new Vector2(480, 84));
                row.Color = k % 2 == 0 ? PANEL : new Color(40, 120, 220, 160);
                row.CornerRadius = 14f;
                var icon = Add<Image>(row.Node, new Vector2(6, 6), new Vector2(64, 64));
                // Rows 0 and 3 show the mesh, 2 and 4 the star, 1 and 5 the coin, so neighbouring
                // rows never use the same picture.
                icon.Sprite = k % 3 == 0 ? Sprite.FromMesh(TestMeshes.Box(Vector3.One, TOY), Color.White) : Sprite.Symbol(k % 2 == 0 ? "star" : "coin");
                var label = Add<Label>(row.Node, new Vector2(60, 40), new Vector2(260, 60));
                label.Text = $"LVL {k * 17} ×{k}";
                label.Color = k % 2 == 0 ? INK : GOLD;
                label.FontSize = 20f + (k * 4);
                label.Outline = k == 1;
                label.Shadow = k == 2;
                var price = Add<Image>(row.Node, new Vector2(330, 16), new Vector2(140, 52));
                price.Color = new Color(BAR.R, BAR.G, BAR.B, (byte)(120 + (k * 20)));
                price.CornerRadius = 10f;
                price.FillMethod = k == 4 ? ImageFillMethod.Radial : ImageFillMethod.Horizontal;
                price.FillAmount = 0.3f + (k * 0.1f);
                var caption = Add<Label>(price.Node, new Vector2(0, 0), new Vector2(140, 52));
                caption.Text = k == 3 ? "a caption far too long for its button" : $"{k * 1234:N0}";
                caption.Wrap = false;
                caption.Overflow = k == 3 ? TextOverflow.Ellipsis : TextOverflow.Overflow;
                caption.Color = PANEL;
            }

            var turned = Add<Image>(canvas, new Vector2(200, 380), new Vector2(160, 160));
            turned.Sprite = Sprite.Symbol("star");
            turned.Color = GOLD;
            turned.Node.LocalEulerAngles = new Vector3(0f, 0f, 25f);
        });

        var pass = _fixture.Window.Renderer.Interface;
        // This capture is thrown away, so that both frames compared come after the scene has been
        // drawn at least once.
        Capture();
        var grouped = Capture();
        // The renderer outlives this test, so the finally block must turn grouping back on even
        // when a check fails.
        pass.GroupByTexture = false;
        try
        {
            var oneByOne = Capture();
            Assert.Equal(oneByOne.Rgba.Length, grouped.Rgba.Length);
            var differing = 0;
            for (var i = 0; i < grouped.Rgba.Length; i++)
            {
                differing += grouped.Rgba[i] != oneByOne.Rgba[i] ? 1 : 0;
            }

            // No tolerance here: the count is of differing bytes, so a single channel of a single
            // pixel is enough to fail.
            Assert.Equal(0, differing);
            // Two blank frames would also be equal; the number of colours shows that the widgets
            // really were drawn.
            Assert.True(grouped.CountColours() > 50, "the test screen is busy enough to mean something");
        }
        finally
        {
            pass.GroupByTexture = true;
        }
    });

    [DisplayFact]
    public void A_label_whose_box_lies_off_the_screen_still_shows_the_text_that_spills_onto_it() => WindowProcess.Run(this, () =>
    {
        Label spill = null!;
        Build(canvas =>
        {
            // The box spans -420 to -20, wholly left of the screen. The text starts at its left
            // edge, so it must run more than 420 wide before any of it can be seen.
            spill = Add<Label>(canvas, new Vector2(-420, 100), new Vector2(400, 60));
            spill.Text = "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW";
            spill.Wrap = false;
            spill.Overflow = TextOverflow.Overflow;
            spill.Alignment = TextAlignment.Left;
            spill.Color = PANEL;
            spill.FontSize = 40f;
        });

        var image = Capture();

        // Confirms the premise: if the box itself touched the screen, the count below would prove
        // nothing about spilled text.
        Assert.True(spill.ScreenRect.Right < 0f);
        Assert.True(CountNear(image, new UiRect(0, 100, 200, 60), PANEL) > 400, "the spilled text shows at the left edge");
    });

    [DisplayFact]
    public void Drawing_a_steady_interface_allocates_nothing_per_frame() => WindowProcess.Run(this, () =>
    {
        Build(canvas =>
        {
            for (var k = 0; k < 12; k++)
            {
                var row = Add<Image>(canvas, new Vector2(10, 10 + (k * 70)), new Vector2(500, 60));
                row.Color = PANEL;
                row.CornerRadius = 12f;
                var label = Add<Label>(row.Node, new Vector2(10, 0), new Vector2(300, 60));
                // The strings are made while the scene is built, not per frame, so they stay out
                // of the measurement.
                label.Text = $"Product {k} — LVL {k * 7}";
                label.Color = INK;
                label.Outline = k % 2 == 0;
                var fill = Add<Image>(row.Node, new Vector2(320, 20), new Vector2(160, 20));
                fill.Color = BAR;
                fill.FillMethod = k % 3 == 0 ? ImageFillMethod.Radial : ImageFillMethod.Horizontal;
                fill.FillAmount = 0.6f;
                var star = Add<Image>(row.Node, new Vector2(460, 10), new Vector2(40, 40));
                star.Sprite = Sprite.Symbol("star");
            }
        });
        // Warm-up frames, so that whatever is allocated once on first drawing is done before the
        // counter is read.
        for (var i = 0; i < 30; i++)
        {
            _fixture.Window.Step();
        }

        // The counter covers the current thread only, so work done on other threads is not
        // measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            _fixture.Window.Step();
        }

        // The sum over all 120 frames must be zero, so one small object in a single frame is
        // enough to fail.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    });

    /// <summary>
    /// Registers the callback as a scene of its own and loads it. The index is taken and advanced
    /// in one step, so a later call never reuses it.
    /// </summary>
    private void Build(Action<Node> build)
    {
        var index = _nextScene++;
        _fixture.Host.Scenes.Register(new SceneDefinition(index, $"Ui {index}", _ =>
        {
            var canvas = new Node("canvas");
            canvas.AddComponent<Canvas>();
            build(canvas);
        }));
        _fixture.Host.Scenes.LoadScene(index);
    }

    /// <summary>
    /// The position is measured from the parent's top left corner: a caption placed at (0, 0) with
    /// its button's size covers the button. The component is added last, when the node already has
    /// its parent and rectangle.
    /// </summary>
    private static T Add<T>(Node parent, Vector2 topLeft, Vector2 size) where T : Widget, new()
    {
        var node = new Node(typeof(T).Name);
        node.SetParent(parent);
        RectTransform.Of(node).Place(Vector2.Zero, size, topLeft);
        return node.AddComponent<T>();
    }

    /// <summary>
    /// Each call draws one more frame, so two captures are two frames of the same scene. The
    /// counter gives every shot its own file within the test's folder.
    /// </summary>
    private PngImage Capture()
    {
        var path = _shots.File($"ui-{_shotCount++}.png");
        Assert.True(_fixture.Window.Step(path));
        return PngImage.Load(path);
    }

    /// <summary>
    /// Adds up the differences of red, green and blue and ignores alpha. Against 250 in each
    /// channel, a pixel of 240 is 30 away and passes, while one of 235 is 45 away and fails.
    /// </summary>
    private static void AssertColour(PngImage image, Vector2 at, Color expected, string what)
    {
        var (r, g, b, _) = image[(int)at.X, (int)at.Y];
        var distance = Math.Abs(r - expected.R) + Math.Abs(g - expected.G) + Math.Abs(b - expected.B);
        Assert.True(distance <= 40, $"{what}: pixel at {at} is ({r}, {g}, {b}), expected {expected}");
    }

    /// <summary>
    /// Edges are cut to whole pixels, with the right and bottom ones left out. The rectangle is not
    /// clipped to the image, so callers must pass one that lies on the screen.
    /// </summary>
    private static int CountNear(PngImage image, UiRect rect, Color colour, int tolerance = 60)
    {
        var count = 0;
        for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.Right; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (Math.Abs(r - colour.R) + Math.Abs(g - colour.G) + Math.Abs(b - colour.B) <= tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }

    // The leftmost and rightmost columns of the rectangle holding the text's colour.
    private static (float Left, float Right) InkSpan(PngImage image, UiRect rect, Color ink)
    {
        // Starting the wrong way round means that a rectangle without ink leaves left above right,
        // which the assertion at the end catches.
        float left = float.MaxValue, right = float.MinValue;
        for (var x = (int)rect.X; x < (int)rect.Right; x++)
        {
            for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
            {
                var (r, g, b, _) = image[x, y];
                // Looser than the other checks, so the softened edges of thin strokes still count
                // as ink.
                if (Math.Abs(r - ink.R) + Math.Abs(g - ink.G) + Math.Abs(b - ink.B) <= 150)
                {
                    left = MathF.Min(left, x);
                    // One past the column, so the result compares directly with a rectangle's
                    // Right: ink in column 30 alone gives 30 to 31.
                    right = MathF.Max(right, x + 1);
                    // One inked pixel settles the column, so the rest of it need not be read.
                    break;
                }
            }
        }

        Assert.True(left <= right, $"no text in {rect}");
        return (left, right);
    }
}
