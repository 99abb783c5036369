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
}
