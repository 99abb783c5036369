using System.Numerics;
using Raylib_cs;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>Every live mesh renderer as a lit solid: opaque ones first, then those tinted see-through.</summary>
internal sealed unsafe class MeshPass : IRenderPass
{
    /// <summary>The light of a scene without a sun: from above, a little from the front left.</summary>
    public static readonly Vector3 DEFAULT_LIGHT = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));

    private readonly LitShader _shader;
    private Material _material;

    public MeshPass()
    {
        _shader = new LitShader();
        if (!_shader.IsValid)
        {
            EngineLog.Error("The mesh shader did not compile; meshes are drawn unlit.");
        }

        _material = LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    public RenderStage Stage => RenderStage.World;

    public void Draw(RenderContext context)
    {
        var light = DirectionalLight.Main;
        if (light is { IsActiveAndEnabled: true })
        {
            var c = light.Color;
            _shader.SetLight(light.Direction, new Vector3(c.R, c.G, c.B) / 255f, light.Ambient, context.View.Position);
        }
        else
        {
            _shader.SetLight(DEFAULT_LIGHT, Vector3.One, 0.6f, context.View.Position);
        }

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
        _shader.Dispose();
        MemFree(_material.Maps);
        _material = default;
    }

    private void Draw(RenderContext context, MeshRenderer renderer)
    {
        if (renderer.Tint.A == 0)
        {
            return;
        }

        var gpu = context.Meshes.Get(renderer.SharedMesh!, context.Frame);
        if (!gpu.IsDrawable)
        {
            return;
        }

        _material.Maps[(int)MaterialMapIndex.Albedo].Color = renderer.Tint.ToRaylib();
        _shader.SetUnlit(renderer.Unlit);
        DrawMesh(gpu.Native, _material, renderer.Node.LocalToWorld.ToRaylib());
    }
}
