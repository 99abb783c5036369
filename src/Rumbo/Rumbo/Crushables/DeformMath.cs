using System.Numerics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Crushables;

/// <summary>Small vector helpers shared by the deforming crushables; none of them allocates.</summary>
internal static class DeformMath
{
    private const float TINY = 1e-5f;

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
