using System.Numerics;

namespace Rumbo.Crushables;

/// <summary>How deep the wheel presses into a mesh: the loop the pressing crushables share.</summary>
internal static class Penetration
{
    /// <summary>
    /// The summed depth by which rest vertices, taken to world space, lie inside the wheel; 0 while it does not
    /// touch. Leaves the world rest positions in <paramref name="worldRest"/> and, when <paramref name="outside"/>
    /// is not empty, the ascending indices of the vertices outside the wheel at its start.
    /// </summary>
    public static float Measure(
        ReadOnlySpan<Vector3> rest,
        Span<Vector3> worldRest,
        in Matrix4x4 toWorld,
        Vector3 wheel,
        float wheelRadius,
        Span<int> outside,
        out int outsideCount)
    {
        var penetration = 0f;
        var count = 0;
        var listOutside = !outside.IsEmpty;
        for (var i = 0; i < rest.Length; i++)
        {
            var p = Vector3.Transform(rest[i], toWorld);
            worldRest[i] = p;
            var d = Vector3.Distance(p, wheel);
            if (d < wheelRadius)
            {
                penetration += wheelRadius - d;
            }
            else if (listOutside)
            {
                outside[count++] = i;
            }
        }

        outsideCount = count;
        return penetration;
    }
}
