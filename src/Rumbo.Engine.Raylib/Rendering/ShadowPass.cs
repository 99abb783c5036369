using System.Numerics;
using Raylib_cs;
using Rumbo.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// Soft blob shadows: a dark ellipse under every renderer that casts a shadow, lying on the highest renderer
/// below it that does not (the road, the ground). The ellipse leans away from the sun as far as the caster's
/// middle stands above the ground, at most its own radius, so it reads as cast and never floats free. A caster
/// lifted off the ground casts a fainter, wider shadow; one with nothing under it gets its ellipse at its own foot.
/// </summary>
internal sealed class ShadowPass : IRenderPass
{
    private const int TEXTURE_SIZE = 64;
    private const float STRENGTH = 0.38f;
    private const float LIFT = 0.015f;

    // How far past a caster's box its shadow can reach, in caster widths: a radius (0.55 x the widest spread,
    // 1.4) and a lean as long, with a margin.
    private const float SHADOW_REACH = 1.6f;

    private readonly List<(Vector3 Min, Vector3 Max)> _receivers = new(64);
    private Texture2D _blob;
    private Vector2 _lean;
    private float _lowestGround;

    public ShadowPass()
    {
        // Dense in the middle, fading smoothly to nothing at the rim.
        _blob = SoftTexture.Make(TEXTURE_SIZE, static d =>
        {
            var t = Math.Clamp(1f - d, 0f, 1f);
            return t * t * (3f - (2f * t));
        });
    }

    public RenderStage Stage => RenderStage.World;

    public void Draw(RenderContext context)
    {
        var light = DirectionalLight.Main is { IsActiveAndEnabled: true } sun ? sun.Direction : MeshDrawer.DEFAULT_LIGHT;
        // Ground distance travelled sideways per unit of height, along the light.
        _lean = light.Y < -0.2f ? new Vector2(light.X, light.Z) / -light.Y : Vector2.Zero;
        var renderers = context.Renderers;
        _receivers.Clear();
        _lowestGround = float.PositiveInfinity;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.CastsShadow && !renderer.Unlit)
            {
                var bounds = context.ExactWorldBounds(i);
                _receivers.Add(bounds);
                _lowestGround = MathF.Min(_lowestGround, bounds.Max.Y);
            }
        }

        QuadBatch.Begin(_blob);
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.CastsShadow && !renderer.Unlit && renderer.Tint.A > 0)
            {
                // A caster out of view whose shadow cannot reach the view is skipped, its bend left owed.
                if (context.IsInView(i) || MayShow(context, context.WorldBounds(i)))
                {
                    DrawShadow(context.ExactWorldBounds(i));
                }
            }
        }

        QuadBatch.End();
    }

    public void Dispose()
    {
        UnloadTexture(_blob);
        _blob = default;
    }

    /// <summary>
    /// Whether the shadow of a caster inside <paramref name="loose"/> (a box its exact one lies in) could show:
    /// the ellipse is at most 0.55 x 1.4 of the caster's width across and leans at most that far again, and it
    /// lies between the lowest ground and a little above the caster's foot. A caster out of view whose shadow
    /// cannot reach the view is not bent to draw it.
    /// </summary>
    private bool MayShow(RenderContext context, (Vector3 Min, Vector3 Max) loose)
    {
        if (context.Camera == null)
        {
            return true;
        }

        var (min, max) = loose;
        var size = max - min;
        var reachX = size.X * SHADOW_REACH;
        var reachZ = size.Z * SHADOW_REACH;
        var low = MathF.Min(_lowestGround, min.Y) + LIFT;
        var high = max.Y + 0.05f + (0.15f * size.Y) + LIFT;
        return context.View.InView(
            new Vector3(min.X - reachX, low - 0.01f, min.Z - reachZ),
            new Vector3(max.X + reachX, high + 0.01f, max.Z + reachZ));
    }

    private void DrawShadow((Vector3 Min, Vector3 Max) bounds)
    {
        var (min, max) = bounds;
        var centre = (min + max) * 0.5f;
        var radiusX = (max.X - min.X) * 0.55f;
        var radiusZ = (max.Z - min.Z) * 0.55f;
        if (radiusX <= 0f || radiusZ <= 0f)
        {
            return;
        }

        var height = max.Y - min.Y;
        var ground = GroundBelow(centre.X, centre.Z, min.Y, height);
        var lift = MathF.Max(0f, min.Y - ground);
        var reach = MathF.Max(radiusX, radiusZ) * 2f + 0.5f;
        var fade = Math.Clamp(1f - (lift / reach), 0f, 1f);
        if (fade <= 0f)
        {
            return;
        }

        var spread = 1f + (0.4f * (1f - fade));
        radiusX *= spread;
        radiusZ *= spread;
        var lean = _lean * (centre.Y - ground);
        var most = MathF.Min(radiusX, radiusZ);
        if (lean.LengthSquared() > most * most)
        {
            lean = Vector2.Normalize(lean) * most;
        }

        centre.X += lean.X;
        centre.Z += lean.Y;
        var y = ground + LIFT;
        Rlgl.Color4ub(0, 0, 0, (byte)(255f * STRENGTH * fade));
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(centre.X - radiusX, y, centre.Z - radiusZ);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(centre.X - radiusX, y, centre.Z + radiusZ);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(centre.X + radiusX, y, centre.Z + radiusZ);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(centre.X + radiusX, y, centre.Z - radiusZ);
    }

    private float GroundBelow(float x, float z, float foot, float height)
    {
        // A soft thing pressed into the road dips a little below its top; still count that road as under it.
        var tolerance = 0.05f + (0.15f * height);
        var best = float.NegativeInfinity;
        for (var i = 0; i < _receivers.Count; i++)
        {
            var (min, max) = _receivers[i];
            if (x >= min.X && x <= max.X && z >= min.Z && z <= max.Z && max.Y <= foot + tolerance && max.Y > best)
            {
                best = max.Y;
            }
        }

        return float.IsNegativeInfinity(best) ? foot : best;
    }
}
