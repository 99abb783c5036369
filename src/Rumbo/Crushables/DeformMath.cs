using System.Numerics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Crushables;

/// <summary>Small vector helpers shared by the deforming crushables; none of them allocates.</summary>
internal static class DeformMath
{
    internal const float TINY = 1e-5f;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * Clamp01(t));

    /// <summary>The unit vector along <paramref name="value"/>, or zero for a vector too short to have a direction.</summary>
    public static Vector3 SafeNormalize(Vector3 value)
    {
        var length = value.Length();
        return length > TINY ? value / length : Vector3.Zero;
    }

    /// <summary>Spherical interpolation of direction and length, as the normals of a wrapped mesh turn.</summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Clamp01(t);
        var fromLength = from.Length();
        var toLength = to.Length();
        if (fromLength < TINY || toLength < TINY)
        {
            return Lerp(from, to, t);
        }

        var a = from / fromLength;
        var b = to / toLength;
        var length = fromLength + ((toLength - fromLength) * t);
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.9995f)
        {
            return SafeNormalize(Vector3.Lerp(a, b, t)) * length;
        }

        // Turn a towards b in their common plane: along the part of b at right angles to a.
        var across = b - (a * dot);
        if (dot < -0.9995f)
        {
            // Opposite directions share no plane: turn about any axis at right angles to them.
            across = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }

        var (sin, cos) = MathF.SinCos(MathF.Acos(dot) * t);
        return ((a * cos) + (Vector3.Normalize(across) * sin)) * length;
    }

    /// <summary>
    /// <see cref="Slerp"/> for meshes that turn thousands of normals per call, from the direction
    /// <paramref name="from"/> (unit, unless <paramref name="fromLength"/> is too short to have one) of a vector
    /// <paramref name="fromLength"/> long, towards the unit vector <paramref name="to"/> (or zero). The turn
    /// waits mostly on square roots, divisions and the library's arc cosine and sine: the caller takes the
    /// lengths once per mesh or from distances it has already, the angle and its sine and cosine come from short
    /// polynomials accurate below what a float holds, and halfway (every frame after the car has passed) needs
    /// no angle at all.
    /// </summary>
    public static Vector3 TurnUnit(Vector3 from, float fromLength, Vector3 to, float t)
    {
        t = Clamp01(t);
        if (fromLength < TINY || to == Vector3.Zero)
        {
            return Lerp(fromLength < TINY ? from : from * fromLength, to, t);
        }

        var length = fromLength + ((1f - fromLength) * t);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.9995f || dot < -0.9995f)
        {
            return Slerp(from * fromLength, to, t);
        }

        if (t == 0.5f)
        {
            var sum = from + to;
            return sum * (length / sum.Length());
        }

        var across = to - (from * dot);
        SinCosOfShare(Acos(dot) * t, out var sin, out var cos);
        return ((from * cos) + (across * (sin / across.Length()))) * length;
    }

    /// <summary>Arc cosine on [-1, 1] (Abramowitz and Stegun 4.4.46, error below 2e-8).</summary>
    internal static float Acos(float x)
    {
        var negative = x < 0f;
        var u = negative ? -x : x;
        var p = -0.0012624911f;
        p = (p * u) + 0.0066700901f;
        p = (p * u) - 0.0170881256f;
        p = (p * u) + 0.0308918810f;
        p = (p * u) - 0.0501743046f;
        p = (p * u) + 0.0889789874f;
        p = (p * u) - 0.2145988016f;
        p = (p * u) + 1.5707963050f;
        var angle = MathF.Sqrt(1f - u) * p;
        return negative ? MathF.PI - angle : angle;
    }

    /// <summary>Sine and cosine of an angle in [0, pi], by their series about a right angle.</summary>
    internal static void SinCosOfShare(float angle, out float sin, out float cos)
    {
        // With x = angle - pi/2 in [-pi/2, pi/2]: sin(angle) = cos(x), cos(angle) = -sin(x).
        var x = angle - (MathF.PI / 2f);
        var x2 = x * x;
        var s = 1f / 39916800f;
        s = (s * -x2) + (1f / 362880f);
        s = (s * -x2) + (1f / 5040f);
        s = (s * -x2) + (1f / 120f);
        s = (s * -x2) + (1f / 6f);
        s = (s * -x2) + 1f;
        var c = 1f / 479001600f;
        c = (c * -x2) + (1f / 3628800f);
        c = (c * -x2) + (1f / 40320f);
        c = (c * -x2) + (1f / 720f);
        c = (c * -x2) + (1f / 24f);
        c = (c * -x2) + 0.5f;
        c = (c * -x2) + 1f;
        sin = c;
        cos = -(s * x);
    }

    /// <summary>The rotation part of a node's local-to-world matrix.</summary>
    public static Quaternion RotationOf(in Matrix4x4 localToWorld) =>
        Matrix4x4.Decompose(localToWorld, out _, out var rotation, out _) ? rotation : Quaternion.Identity;

    /// <summary>A direction taken into world space by a matrix, keeping its length (rotation only).</summary>
    public static Vector3 RotateDirection(Vector3 direction, Quaternion rotation) => Vector3.Transform(direction, rotation);

    public static Vector3 Abs(Vector3 value) => Vector3.Abs(value);

    /// <summary>The axis-aligned box around points, or zero for none.</summary>
    public static void Bounds(ReadOnlySpan<Vector3> points, out Vector3 min, out Vector3 max) => (min, max) = MeshBounds.Of(points);

    /// <summary>The world X range of a local box carried by a matrix (its eight corners).</summary>
    public static void WorldXRange(Vector3 localMin, Vector3 localMax, in Matrix4x4 toWorld, out float minX, out float maxX)
    {
        minX = float.MaxValue;
        maxX = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3(
                (corner & 1) == 0 ? localMin.X : localMax.X,
                (corner & 2) == 0 ? localMin.Y : localMax.Y,
                (corner & 4) == 0 ? localMin.Z : localMax.Z);
            var x = Vector3.Transform(local, toWorld).X;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
        }
    }
}
