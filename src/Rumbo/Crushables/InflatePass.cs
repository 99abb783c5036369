using System.Numerics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Crushables;

/// <summary>
/// The shared press-and-swell step of the inflating crushables: vertices inside the wheel are pressed onto its
/// surface, and the volume pressed in is given back to the rest of the mesh as an outward swell, so the toy
/// bulges where the wheel leaves it room. Measuring (what the confirm rule needs) and swelling (what is drawn)
/// are apart, so the swell can wait until the vertices are read.
/// </summary>
internal static class InflatePass
{
    private const float CAP_Y = -0.1f;

    /// <summary>
    /// Swells <paramref name="vertices"/> from the rest positions after <see cref="Penetration.Measure"/> gave the
    /// depth, the ascending indices of the <paramref name="outside"/> vertices and the world rest positions.
    /// </summary>
    public static void Swell(
        ReadOnlySpan<Vector3> rest,
        Span<Vector3> vertices,
        ReadOnlySpan<int> outside,
        ReadOnlySpan<Vector3> worldRest,
        in Matrix4x4 toWorld,
        in Matrix4x4 toLocal,
        Vector3 wheel,
        float wheelRadius,
        float penetration,
        in InflateSettings settings)
    {
        if (settings.ShouldDisplaceSquashed)
        {
            var next = 0;
            for (var i = 0; i < rest.Length; i++)
            {
                if (next < outside.Length && outside[next] == i)
                {
                    next++;
                    continue;
                }

                vertices[i] = Vector3.Transform(wheel + (DeformMath.SafeNormalize(worldRest[i] - wheel) * wheelRadius), toLocal);
            }
        }

        if (outside.Length == 0)
        {
            return;
        }

        var share = penetration / outside.Length;
        var multiplier = DeformMath.RotateDirection(settings.InflationMultiplier, DeformMath.RotationOf(toWorld));
        var k = share * Vector3.Abs(multiplier);
        for (var n = 0; n < outside.Length; n++)
        {
            var i = outside[n];
            var o = rest[i];
            var q = new Vector3(o.X * (1f + k.X), o.Y * (1f + k.Y), o.Z * (1f + k.Z));
            var qw = Vector3.Transform(q, toWorld);
            if (settings.ShouldLerpOutFloor)
            {
                var pw = worldRest[i];
                var e = qw - pw;
                var length = e.Length();

                // The share of the growth that points at the floor: its direction's dot with straight down.
                var c = length > 1e-5f ? -e.Y / length : 0f;
                if (c > 0f)
                {
                    // Growth towards the floor is damped so the toy swells up and out, not into the road.
                    qw = pw + (e * (1f - Power(c, settings.FloorLerpOutExpo)));
                }
            }

            if (settings.ShouldCapY)
            {
                qw.Y = MathF.Max(qw.Y, CAP_Y);
            }

            vertices[i] = Vector3.Transform(qw, toLocal);
        }
    }

    /// <summary>
    /// A box, in the mesh's space, around the vertices as <see cref="Swell"/> leaves them, from the rest box alone:
    /// a vertex outside the wheel is its rest position grown by at most the swell's factor on each axis, then
    /// drawn back towards its rest place (the floor) and held above the cap, so it lies in the box around the
    /// rest box and the grown one with its bottom raised to the cap; a pressed one lies on the wheel (or, when
    /// pressed vertices are not moved, where it stands now, inside <paramref name="written"/>).
    /// </summary>
    public static (Vector3 Min, Vector3 Max) Bound(
        (Vector3 Min, Vector3 Max) rest,
        (Vector3 Min, Vector3 Max) written,
        int outside,
        int count,
        in Matrix4x4 toWorld,
        in Matrix4x4 toLocal,
        Vector3 wheel,
        float wheelRadius,
        float penetration,
        in InflateSettings settings)
    {
        var bound = (Min: new Vector3(float.PositiveInfinity), Max: new Vector3(float.NegativeInfinity));
        if (outside > 0)
        {
            var share = penetration / outside;
            var multiplier = DeformMath.RotateDirection(settings.InflationMultiplier, DeformMath.RotationOf(toWorld));
            var grow = Vector3.One + (share * Vector3.Abs(multiplier));
            var grown = MeshBounds.Union(rest, (rest.Min * grow, rest.Max * grow));
            var (min, max) = MeshBounds.Transform(grown.Min, grown.Max, toWorld);
            if (settings.ShouldCapY)
            {
                min.Y = MathF.Max(min.Y, CAP_Y);
                max.Y = MathF.Max(max.Y, CAP_Y);
            }

            bound = MeshBounds.Transform(min, max, toLocal);
        }

        if (outside < count)
        {
            var pressed = settings.ShouldDisplaceSquashed
                ? MeshBounds.Transform(wheel - new Vector3(wheelRadius), wheel + new Vector3(wheelRadius), toLocal)
                : written;
            bound = MeshBounds.Union(bound, pressed);
        }

        return count == 0 ? written : bound;
    }

    private static float Power(float value, float exponent) => exponent switch
    {
        1f => value,
        2f => value * value,
        _ => MathF.Pow(value, exponent),
    };
}
