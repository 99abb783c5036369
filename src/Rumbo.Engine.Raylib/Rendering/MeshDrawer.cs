using System.Numerics;
using Raylib_cs;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>Draws meshes lit by one sun with the mesh shader; shared by the world and by icon rendering.</summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    /// <summary>The light of a scene without a sun: from above, a little from the front left.</summary>
    public static readonly Vector3 DEFAULT_LIGHT = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));

    private readonly LitShader _shader;
    private Material _material;

    public MeshDrawer()
    {
        _shader = new LitShader();
        if (!_shader.IsValid)
        {
            EngineLog.Error("The mesh shader did not compile; meshes are drawn unlit.");
        }

        _material = LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>Sets the scene's sun (or the default light when there is none) for the draws that follow.</summary>
    public void UseLight(DirectionalLight? light, Vector3 viewPosition)
    {
        if (light is { IsActiveAndEnabled: true })
        {
            var c = light.Color;
            _shader.SetLight(light.Direction, new Vector3(c.R, c.G, c.B) / 255f, light.Ambient, viewPosition);
        }
        else
        {
            _shader.SetLight(DEFAULT_LIGHT, Vector3.One, 0.6f, viewPosition);
        }
    }

    /// <summary>Sets a light of its own for the draws that follow.</summary>
    public void UseLight(Vector3 direction, Vector3 color, float ambient, Vector3 viewPosition) =>
        _shader.SetLight(direction, color, ambient, viewPosition);

    public void Draw(GpuMesh mesh, Matrix4x4 engineTransform, Color tint, bool unlit)
    {
        if (!mesh.IsDrawable || tint.A == 0)
        {
            return;
        }

        _material.Maps[(int)MaterialMapIndex.Albedo].Color = tint.ToRaylib();
        _shader.SetUnlit(unlit);
        DrawMesh(mesh.Native, _material, engineTransform.ToRaylib());
    }

    public void Dispose()
    {
        _shader.Dispose();
        MemFree(_material.Maps);
        _material = default;
    }
}
