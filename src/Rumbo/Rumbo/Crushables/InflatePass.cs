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
    /// those vertices are written to the start of <paramref name="outside"/>.
    /// </summary>
    public static int Run(
        ReadOnlySpan<Vector3> rest,
        Span<Vector3> vertices,
        Span<int> outside,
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
        var down = -Vector3.UnitY;
        for (var n = 0; n < outsideCount; n++)
        {
            var i = outside[n];
            var o = rest[i];
            var q = new Vector3(o.X * (1f + k.X), o.Y * (1f + k.Y), o.Z * (1f + k.Z));
            var qw = Vector3.Transform(q, toWorld);
            if (settings.ShouldLerpOutFloor)
            {
                var pw = Vector3.Transform(o, toWorld);
                var e = qw - pw;
                var c = Vector3.Dot(DeformMath.SafeNormalize(e), down);
                if (c > 0f)
                {
                    // Growth towards the floor is damped so the toy swells up and out, not into the road.
                    qw = pw + (e * (1f - MathF.Pow(c, settings.FloorLerpOutExpo)));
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
}
