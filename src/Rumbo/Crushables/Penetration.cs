using System.Numerics;

namespace Rumbo.Crushables;

/// <summary>How deep the wheel presses into a mesh: the loop the pressing crushables share.</summary>
internal static class Penetration
{
    /// <summary>
    /// The world rest positions last worked out for one crushable: the matrix they were taken with and the box
    /// around them. A crushable keeps one, so that while it stands still its rest positions are not taken to
    /// world space again, and while the wheel is not near the box no vertex is looked at.
    /// </summary>
    internal struct Placed
    {
        public Matrix4x4 ToWorld;
        public Vector3 Min;
        public Vector3 Max;
        public bool IsSet;

        /// <summary>The outside list holds every vertex in order.</summary>
        public bool AllOutside;
    }

    // A box this much beyond the wheel's reach is out of it whatever the rounding of a vertex's distance.
    private const float REACH_ROUNDING = 1.0001f;

    /// <summary>
    /// The summed depth by which rest vertices, taken to world space, lie inside the wheel; 0 while it does not
    /// touch. Leaves the world rest positions in <paramref name="worldRest"/> and, when <paramref name="outside"/>
    /// is not empty, the ascending indices of the vertices outside the wheel at its start. The positions (and
    /// <paramref name="placed"/>) are kept from the last call while <paramref name="toWorld"/> is the same.
    /// </summary>
    public static float Measure(
        ReadOnlySpan<Vector3> rest,
        Span<Vector3> worldRest,
        ref Placed placed,
        in Matrix4x4 toWorld,
        Vector3 wheel,
        float wheelRadius,
        Span<int> outside,
        out int outsideCount)
    {
        if (!placed.IsSet || placed.ToWorld != toWorld)
        {
            Place(rest, worldRest, ref placed, toWorld);
        }

        var listOutside = !outside.IsEmpty;
        var reach = wheelRadius * REACH_ROUNDING;
        if (Vector3.DistanceSquared(Vector3.Clamp(wheel, placed.Min, placed.Max), wheel) > (reach * reach) + 1e-12f)
        {
            if (listOutside && !placed.AllOutside)
            {
                for (var i = 0; i < rest.Length; i++)
                {
                    outside[i] = i;
                }

                placed.AllOutside = true;
            }

            outsideCount = listOutside ? rest.Length : 0;
            return 0f;
        }

        var penetration = 0f;
        var count = 0;
        for (var i = 0; i < rest.Length; i++)
        {
            var d = Vector3.Distance(worldRest[i], wheel);
            if (d < wheelRadius)
            {
                penetration += wheelRadius - d;
            }
            else if (listOutside)
            {
                outside[count++] = i;
            }
        }

        placed.AllOutside = listOutside && count == rest.Length;
        outsideCount = count;
        return penetration;
    }

    /// <summary>
    /// Whether the wheel's disc, seen from the side (X and Y only), misses every world rest position that
    /// <paramref name="placed"/> holds, with room for the rounding of each vertex's own test.
    /// </summary>
    public static bool DiscMisses(in Placed placed, Vector3 wheel, float wheelRadius)
    {
        var dx = wheel.X - Math.Clamp(wheel.X, placed.Min.X, placed.Max.X);
        var dy = wheel.Y - Math.Clamp(wheel.Y, placed.Min.Y, placed.Max.Y);
        var reach = wheelRadius * REACH_ROUNDING;
        return placed.IsSet && (dx * dx) + (dy * dy) > (reach * reach) + 1e-12f;
    }

    private static void Place(ReadOnlySpan<Vector3> rest, Span<Vector3> worldRest, ref Placed placed, in Matrix4x4 toWorld)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < rest.Length; i++)
        {
            var p = Vector3.Transform(rest[i], toWorld);
            worldRest[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        placed.ToWorld = toWorld;
        placed.Min = min;
        placed.Max = max;
        placed.IsSet = true;
        placed.AllOutside = false;
    }
}
