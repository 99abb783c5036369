using System.Numerics;

namespace Rumbo.Crushables;

/// <summary>
/// The shared press-and-swell step of the inflating crushables: vertices inside the wheel are pressed onto its
/// surface, and the volume pressed in is given back to the rest of the mesh as an outward swell, so the toy
/// bulges where the wheel leaves it room.
/// </summary>
internal static class InflatePass
{
    private const float CAP_Y = -0.1f;

    /// <summary>
    /// Recomputes every vertex from its rest position; answers how many stayed outside the wheel. The indices of
    /// those vertices are written to the start of <paramref name="outside"/>; <paramref name="worldRest"/> is
    /// scratch space as long as the mesh.
    /// </summary>
    public static int Run(
        ReadOnlySpan<Vector3> rest,
        Span<Vector3> vertices,
        Span<int> outside,
        Span<Vector3> worldRest,
        in Matrix4x4 toWorld,
        in Matrix4x4 toLocal,
        Vector3 wheel,
        float wheelRadius,
        in InflateSettings settings)
    {
        var penetration = 0f;
        var outsideCount = 0;
        for (var i = 0; i < rest.Length; i++)
        {
            var p = Vector3.Transform(rest[i], toWorld);
            worldRest[i] = p;
            var d = Vector3.Distance(p, wheel);
            if (d < wheelRadius)
            {
                penetration += wheelRadius - d;
                if (settings.ShouldDisplaceSquashed)
                {
                    vertices[i] = Vector3.Transform(wheel + (DeformMath.SafeNormalize(p - wheel) * wheelRadius), toLocal);
                }
            }
            else
            {
                outside[outsideCount++] = i;
            }
        }

        if (outsideCount == 0)
        {
            return 0;
        }

        var share = penetration / outsideCount;
        var multiplier = DeformMath.RotateDirection(settings.InflationMultiplier, DeformMath.RotationOf(toWorld));
        var k = share * Vector3.Abs(multiplier);
        for (var n = 0; n < outsideCount; n++)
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

        return outsideCount;
    }

    private static float Power(float value, float exponent) => exponent switch
    {
        1f => value,
        2f => value * value,
        _ => MathF.Pow(value, exponent),
    };
}
