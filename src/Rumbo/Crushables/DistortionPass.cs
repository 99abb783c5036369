using System.Numerics;

namespace Rumbo.Crushables;

/// <summary>
/// The wobble of <see cref="VertexDistortionCrushable"/>: vertices that the wheel's disc covers (seen from the
/// side) are pushed onto its surface, then every vertex drifts along its own random direction by the pressed
/// depth, most on the side the wheel comes from.
/// </summary>
internal static class DistortionPass
{
    public static void Run(
        ReadOnlySpan<Vector3> worldRest,
        ReadOnlySpan<Vector3> directions,
        Span<Vector3> vertices,
        in Matrix4x4 toLocal,
        Vector3 wheel,
        float wheelRadius,
        float penetration,
        float minX,
        float maxX,
        Vector3 multiplyDistortion)
    {
        var count = worldRest.Length;
        if (count == 0)
        {
            return;
        }

        var share = penetration / count;
        var width = maxX - minX;
        for (var i = 0; i < count; i++)
        {
            var p = worldRest[i];
            var dx = p.X - wheel.X;
            var dy = p.Y - wheel.Y;
            if ((dx * dx) + (dy * dy) < wheelRadius * wheelRadius)
            {
                p = wheel + (DeformMath.SafeNormalize(p - wheel) * wheelRadius);
            }

            var f = width > 1e-6f ? DeformMath.Clamp01(1f - ((p.X - minX) / width)) : 1f;
            p += f * share * (directions[i] * multiplyDistortion);
            vertices[i] = Vector3.Transform(p, toLocal);
        }
    }
}
