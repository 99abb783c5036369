using System.Numerics;
using System.Runtime.Intrinsics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Crushables;

/// <summary>
/// The wrap of <see cref="VertexCripleCrushable"/>: the mesh swells like an inflating one, then every vertex is
/// pushed out from the wheel's centre towards the farthest vertex's distance as the car passes, kept above the
/// floor, while the normals turn towards the wheel so the dent catches the light.
/// </summary>
internal static partial class CripplePass
{
    /// <summary>
    /// Splits rest normals into their directions and lengths, once per mesh, so the turn of every call starts
    /// from unit vectors. A normal too short to have a direction is kept as it is, with its length.
    /// </summary>
    public static void SplitNormals(ReadOnlySpan<Vector3> normals, Span<Vector3> directions, Span<float> lengths)
    {
        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            lengths[i] = length;
            directions[i] = length < DeformMath.TINY ? normals[i] : normals[i] / length;
        }
    }

    /// <summary>
    /// A box, in the mesh's space, around the vertices as <see cref="Run"/> leaves them, from the rest box alone.
    /// Each vertex ends on the line from the wheel through its swollen place, between that place's distance and
    /// the farthest rest vertex's, then is held above the floor; the swell is at most the wheel's radius times the
    /// multiplier (the average depth pressed in is at most the radius), so every vertex lies within the farthest
    /// corner of the grown box from the wheel.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) Bound(
        (Vector3 Min, Vector3 Max) rest,
        in Matrix4x4 toWorld,
        in Matrix4x4 toLocal,
        Vector3 wheel,
        float wheelRadius,
        Vector3 inflationMultiplier)
    {
        var swell = Vector3.One + (wheelRadius * Vector3.Abs(DeformMath.RotateDirection(inflationMultiplier, DeformMath.RotationOf(toWorld))));
        var grown = MeshBounds.Union(rest, (rest.Min * swell, rest.Max * swell));
        var (low, high) = MeshBounds.Transform(grown.Min, grown.Max, toWorld);
        var far = Vector3.Max(Vector3.Abs(low - wheel), Vector3.Abs(high - wheel)).Length();
        var min = wheel - new Vector3(far);
        var max = wheel + new Vector3(far);
        min.Y = MathF.Max(min.Y, 0f);
        max.Y = MathF.Max(max.Y, 0f);
        return MeshBounds.Transform(min, max, toLocal);
    }

    /// <summary>
    /// Recomputes every vertex and normal from the rest positions and the rest normals split by
    /// <see cref="SplitNormals"/>; <paramref name="worldRest"/> and <paramref name="distances"/> are scratch space
    /// as long as the mesh. <paramref name="wide"/> false keeps to one vertex at a time (for tests).
    /// </summary>
    public static void Run(
        ReadOnlySpan<Vector3> rest,
        ReadOnlySpan<Vector3> restDirections,
        ReadOnlySpan<float> restLengths,
        Span<Vector3> vertices,
        Span<Vector3> normals,
        Span<Vector3> worldRest,
        Span<float> distances,
        in Matrix4x4 toWorld,
        in Matrix4x4 toLocal,
        Vector3 wheel,
        float wheelRadius,
        float crushValue,
        Vector3 inflationMultiplier,
        float squashOffset,
        bool wide = true)
    {
        var count = rest.Length;
        if (count == 0)
        {
            return;
        }

        var penetration = 0f;
        var farthest = 0f;
        for (var i = 0; i < count; i++)
        {
            var p = Vector3.Transform(rest[i], toWorld);
            worldRest[i] = p;
            var d = Vector3.Distance(p, wheel);
            distances[i] = d;
            if (d < wheelRadius)
            {
                penetration += wheelRadius - d;
            }

            farthest = MathF.Max(farthest, d);
        }

        var t = crushValue + 1f;
        var share = penetration / count;
        var rotation = DeformMath.RotationOf(toWorld);
        var k = share * Vector3.Abs(DeformMath.RotateDirection(inflationMultiplier, rotation));
        var swell = Vector3.One + k;
        var wrap = DeformMath.Clamp01(t - squashOffset);
        var turn = DeformMath.Clamp01(t) * 0.5f;

        // Turning is the same in any frame, so the normal turns in local space towards the wheel's direction
        // taken there, rather than out to world space and back; a matrix turns a vector for a third of what the
        // quaternion costs.
        var toLocalTurn = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        var eight = new Wrap(wheel, swell, farthest, wrap, turn, toWorld, toLocal, toLocalTurn);
        var done = wide && Vector256.IsHardwareAccelerated ? eight.Run(rest, restDirections, restLengths, vertices, normals, worldRest, distances) : 0;
        for (var i = done; i < count; i++)
        {
            var qw = Vector3.Transform(rest[i] * swell, toWorld);
            var e = qw - wheel;
            var distance = e.Length();
            var r = wheel;
            if (distance > DeformMath.TINY)
            {
                var d = distance + ((farthest - distance) * wrap);
                r += e * (d / distance);
            }

            r.Y = MathF.Max(r.Y, 0f);
            vertices[i] = Vector3.Transform(r, toLocal);

            // A turn keeps lengths, so the direction towards the wheel is as long as the distance found above.
            var distanceToWheel = distances[i];
            var toward = distanceToWheel > DeformMath.TINY
                ? Vector3.TransformNormal(wheel - worldRest[i], toLocalTurn) * (1f / distanceToWheel)
                : Vector3.Zero;
            normals[i] = DeformMath.TurnUnit(restDirections[i], restLengths[i], toward, turn);
        }
    }
}
