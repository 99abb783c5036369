using System.Numerics;

namespace Rumbo.Engine.Rendering;

/// <summary>The box around a set of points: of a mesh's vertices, or of a mesh still being built.</summary>
public static class MeshBounds
{
    /// <summary>The smallest and largest coordinates of the points; both zero when there are none.</summary>
    public static (Vector3 Min, Vector3 Max) Of(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    /// <summary>The box in the space <paramref name="matrix"/> leads to around a box: the box of its eight corners taken there.</summary>
    public static (Vector3 Min, Vector3 Max) Transform(Vector3 lo, Vector3 hi, in Matrix4x4 matrix)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3(
                (corner & 1) == 0 ? lo.X : hi.X,
                (corner & 2) == 0 ? lo.Y : hi.Y,
                (corner & 4) == 0 ? lo.Z : hi.Z);
            var world = Vector3.Transform(local, matrix);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }

        return (min, max);
    }

    /// <summary>The smallest box holding both boxes.</summary>
    public static (Vector3 Min, Vector3 Max) Union((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        (Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
}
