using Rumbo.Engine.Rendering;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>Every live mesh renderer as a lit solid: opaque ones first, then those tinted see-through.</summary>
internal sealed class MeshPass : IRenderPass
{
    private readonly MeshDrawer _drawer;

    public MeshPass(MeshDrawer drawer)
    {
        _drawer = drawer;
    }

    public RenderStage Stage => RenderStage.World;

    public void Draw(RenderContext context)
    {
        _drawer.UseLight(DirectionalLight.Main, context.View.Position);
        var renderers = context.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Tint.A == 255)
            {
                Draw(context, renderers[i]);
            }
        }

        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Tint.A < 255)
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
        if (renderer.Tint.A == 0)
        {
            return;
        }

        var gpu = context.Meshes.Get(renderer.SharedMesh!, context.Frame);
        _drawer.Draw(gpu, renderer.Node.LocalToWorld, renderer.Tint, renderer.Unlit);
    }
}
