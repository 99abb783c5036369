using Raylib_cs;
using Rumbo.Engine.Raylib.Rendering;
using Rumbo.Engine.Raylib.Text;
using Rumbo.Engine.UI;

namespace Rumbo.Engine.Raylib.UI;

/// <summary>
/// The user interface over the world: the host's visible widgets in their draw order, each turned about its
/// pivot when its nodes are rotated. Widgets wholly off the screen (a list slid away above it) are skipped. It
/// also hands the interface its text measurer, so auto-sized labels fit with the font they are drawn in.
/// </summary>
internal sealed class UiPass : IRenderPass
{
    private readonly FontLibrary _fonts;
    private readonly SpriteLibrary _sprites;
    private readonly ImagePainter _images;
    private readonly LabelPainter _labels;

    public UiPass(FontLibrary fonts, MeshCache meshes, MeshDrawer drawer)
    {
        _fonts = fonts;
        _sprites = new SpriteLibrary(meshes, drawer);
        _images = new ImagePainter(_sprites);
        _labels = new LabelPainter(fonts);
    }

    public RenderStage Stage => RenderStage.Overlay;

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
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var turned = item.Rotation != 0f;
            if (!turned && item.Kind == UiDrawKind.Image && OffScreen(item.Rect, context))
            {
                continue;
            }

            if (turned)
            {
                // A sprite's texture is made on its first use, in a render pass of its own that resets the
                // matrices; made inside the turn below, it would leave the matrix stack wrong for every
                // later draw. So it is made first.
                if (item.Image?.Sprite is { } sprite)
                {
                    _sprites.Resolve(sprite, context.Frame);
                }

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
                _labels.Draw(item, turned ? null : context);
            }

            if (turned)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
            }
        }
    }

    public void Dispose() => _sprites.Dispose();

    internal static bool OffScreen(UiRect rect, RenderContext context) =>
        rect.Right < 0f || rect.Bottom < 0f || rect.X > context.ScreenWidth || rect.Y > context.ScreenHeight;
}
