using System.Numerics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// Every live mesh renderer the camera can see, as a lit solid: the opaque ones nearest first, then those tinted
/// see-through in the order they woke. A software renderer pays for every pixel it shades, and the depth test
/// throws away the pixels of what lies behind before shading them, so drawing the near things first spares the
/// far ones' hidden pixels. Renderers out of view are not drawn, and their changed meshes are not sent. Every
/// ten thousand triangles or so the driver is told to start on what it has, so it fills those pixels while the
/// next meshes are prepared.
/// </summary>
internal sealed class MeshPass : IRenderPass
{
    private const int FLUSH_TRIANGLES = 10_000;

    private readonly MeshDrawer _drawer;
    private int _unflushed;
    private float[] _depths = new float[256];
    private int[] _order = new int[256];

    public MeshPass(MeshDrawer drawer)
    {
        _drawer = drawer;
    }

    public RenderStage Stage => RenderStage.World;

    public void Draw(RenderContext context)
    {
        _drawer.UseLight(DirectionalLight.Main, context.View.Position);
        _unflushed = 0;
        var renderers = context.Renderers;
        if (_order.Length < renderers.Count)
        {
            _order = new int[renderers.Count * 2];
            _depths = new float[renderers.Count * 2];
        }

        var view = context.View.EngineView;
        var opaque = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Tint.A == 255 && context.IsInView(i))
            {
                var (min, max) = context.WorldBounds(i);
                // The view space is OpenGL's, whose eye looks along -Z; the box's middle stands for the whole box.
                _depths[opaque] = -Vector3.Transform((min + max) * 0.5f, view).Z;
                _order[opaque++] = i;
            }
        }

        Array.Sort(_depths, _order, 0, opaque);
        for (var k = 0; k < opaque; k++)
        {
            Draw(context, renderers[_order[k]]);
        }

        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Tint.A is > 0 and < 255 && context.IsInView(i))
            {
                Draw(context, renderers[i]);
            }
        }
    }

    public void Dispose()
    {
    }

    private void Draw(RenderContext context, MeshRenderer renderer)
    {
        var gpu = context.Meshes.Get(renderer.SharedMesh!, context.Frame);
        _drawer.Draw(gpu, renderer.Node.LocalToWorld, renderer.Tint, renderer.Unlit);
        _unflushed += gpu.Native.TriangleCount;
        if (_unflushed >= FLUSH_TRIANGLES)
        {
            _unflushed = 0;
            GlDriver.Flush();
        }
    }
}
