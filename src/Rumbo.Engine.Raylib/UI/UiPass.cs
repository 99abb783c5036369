using Raylib_cs;
using Rumbo.Engine.Raylib.Rendering;
using Rumbo.Engine.Raylib.Text;
using Rumbo.Engine.UI;

namespace Rumbo.Engine.Raylib.UI;

/// <summary>
/// The user interface over the world: the host's visible widgets in their draw order, each turned about its
/// pivot when its nodes are rotated. It also hands the interface its text measurer, so auto-sized labels fit
/// with the font they are drawn in.
/// <para>
/// A software renderer pays some ten microseconds for every draw it is handed, and Raylib's batch starts a new
/// draw whenever the texture changes: panel, label, icon, panel, label... So the widgets are grouped by texture
/// first. A widget joins the last group of its texture when nothing drawn between that group and itself covers
/// any of its pixels, which leaves every pixel with the same widgets over it in the same order: the picture is
/// the same, from a dozen draws instead of fifty. Widgets wholly off the screen (a list slid away above it) are
/// skipped; turned widgets and text cut at its edges need a flush of their own and stay alone, where they were.
/// </para>
/// </summary>
internal sealed class UiPass : IRenderPass
{
    private readonly FontLibrary _fonts;
    private readonly SpriteLibrary _sprites;
    private readonly ImagePainter _images;
    private readonly LabelPainter _labels;
    private readonly UiBatches _batches = new();

    public UiPass(FontLibrary fonts, MeshCache meshes, MeshDrawer drawer)
    {
        _fonts = fonts;
        _sprites = new SpriteLibrary(meshes, drawer);
        _images = new ImagePainter(_sprites);
        _labels = new LabelPainter(fonts);
    }

    public RenderStage Stage => RenderStage.Overlay;

    /// <summary>Off draws every widget in its own order, as it comes; kept for comparing the two.</summary>
    internal bool GroupByTexture { get; set; } = true;

    public void Draw(RenderContext context)
    {
        var ui = context.Host.GetSystem<UiSystem>();
        if (ui == null)
        {
            return;
        }

        if (ui.TextMeasurer != _fonts)
        {
            ui.TextMeasurer = _fonts;
        }

        var items = ui.BuildDrawList();
        Group(items, context);
        for (var group = 0; group < _batches.Count; group++)
        {
            for (var i = _batches.First(group); i >= 0; i = _batches.Next(i))
            {
                Draw(items[i], context);
            }
        }
    }

    public void Dispose() => _sprites.Dispose();

    internal static bool OffScreen(UiRect rect, RenderContext context) =>
        rect.Right < 0f || rect.Bottom < 0f || rect.X > context.ScreenWidth || rect.Y > context.ScreenHeight;

    private void Group(ReadOnlySpan<UiDrawItem> items, RenderContext context)
    {
        _batches.Start(items.Length);
        var white = Rlgl.GetTextureIdDefault();
        var screen = new UiRect(0f, 0f, context.ScreenWidth, context.ScreenHeight);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var turned = item.Rotation != 0f;
            uint texture;
            UiRect bounds;
            bool alone;
            if (item.Kind == UiDrawKind.Image)
            {
                // A sprite's texture is made on its first use, in a render pass of its own that resets the matrices
                // and flushes the batch; made here, before anything is drawn, it disturbs nothing.
                var image = item.Image!;
                var sprite = image.Sprite != null ? _sprites.Resolve(image.Sprite, context.Frame) : null;
                texture = sprite?.Texture.Id ?? white;
                bounds = item.Rect;
                alone = image.FillMethod == ImageFillMethod.Radial && MathF.Abs(image.RadialSweep) < 360f;
            }
            else
            {
                var face = _labels.Measure(item, out bounds, out alone);
                if (face == null)
                {
                    continue;
                }

                texture = face.Texture.Id;
            }

            if (turned || !GroupByTexture)
            {
                // Where a turned widget's corners go is not worked out: it counts as covering the whole screen.
                _batches.AddAlone(i, screen);
            }
            else if (!OffScreen(bounds, context))
            {
                if (alone)
                {
                    _batches.AddAlone(i, bounds);
                }
                else
                {
                    _batches.Add(i, texture, bounds);
                }
            }
        }
    }

    private void Draw(in UiDrawItem item, RenderContext context)
    {
        var turned = item.Rotation != 0f;
        if (turned)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(item.Pivot.X, item.Pivot.Y, 0f);
            Rlgl.Rotatef(item.Rotation, 0f, 0f, 1f);
            Rlgl.Translatef(-item.Pivot.X, -item.Pivot.Y, 0f);
        }

        if (item.Kind == UiDrawKind.Image)
        {
            _images.Draw(item, context.Frame);
        }
        else
        {
            _labels.Draw(item);
        }

        if (turned)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }
}
