/*
 * Builds one disc texture on construction, which needs a live graphics context, and reuses it for
 * every particle until Dispose unloads it. Draw walks the frame's gathered systems and sends four
 * corners per particle between QuadBatch.Begin and End, which set and restore the shared render
 * state.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// Particles as round, camera-facing, unlit sprites in their own colour, turned by their rotation. They are
/// drawn after the solid world and test against its depth without writing their own, so they blend over each
/// other in any order.
/// </summary>
internal sealed class ParticlePass : IRenderPass
{
    private const int TEXTURE_SIZE = 64;

    private Texture2D _disc;

    public ParticlePass()
    {
        // Opaque out to 0.88 of the radius, then a linear fade to nothing at the rim: d = 0.94
        // gives 0.5.
        _disc = SoftTexture.Make(TEXTURE_SIZE, static d => Math.Clamp((1f - d) / 0.12f, 0f, 1f));
    }

    public RenderStage Stage => RenderStage.World;

    public void Draw(RenderContext context)
    {
        var systems = context.ParticleSystems;
        // Leaves before QuadBatch.Begin, so no state is changed without its End.
        if (systems.Count == 0 || context.Camera == null)
        {
            return;
        }

        var camera = context.Camera.Node;
        var right = camera.Right;
        var up = camera.Up;
        QuadBatch.Begin(_disc);
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            var toWorld = system.SimulationToWorld;
            var local = toWorld != Matrix4x4.Identity;
            var particles = system.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var particle = ref particles[i];
                if (particle.Color.A == 0 || particle.Size <= 0f)
                {
                    continue;
                }

                // Only the centre is transformed; a scale in the matrix does not resize the
                // sprite.
                var centre = local ? Vector3.Transform(particle.Position, toWorld) : particle.Position;
                var half = particle.Size * 0.5f;
                // Rotation is in degrees; at 90, axisX becomes up * half and axisY becomes -right
                // * half.
                var (sin, cos) = MathF.SinCos(particle.Rotation * MathF.PI / 180f);
                var axisX = ((right * cos) + (up * sin)) * half;
                var axisY = ((up * cos) - (right * sin)) * half;
                var c = particle.Color;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(centre - axisX - axisY, 0f, 1f);
                Corner(centre + axisX - axisY, 1f, 1f);
                Corner(centre + axisX + axisY, 1f, 0f);
                Corner(centre - axisX + axisY, 0f, 0f);
            }
        }

        QuadBatch.End();
    }

    public void Dispose()
    {
        UnloadTexture(_disc);
        _disc = default;
    }

    private static void Corner(Vector3 position, float u, float v)
    {
        // The coordinate goes first because Vertex3f stores the current one, with the current
        // colour, in the vertex.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }
}
