using System.Numerics;

namespace Rumbo.Crushables;

/// <summary>The burst of <see cref="InflatePopCrushable"/>: vertices fly outwards from the centre and drop to the floor.</summary>
internal static class PopPass
{
    /// <summary>Gives every vertex its world target: pushed out in proportion to its distance, on the floor.</summary>
    public static void Targets(ReadOnlySpan<Vector3> vertices, Span<Vector3> targets, in Matrix4x4 toWorld, Vector3 center)
    {
        DeformMath.Bounds(vertices, out var min, out var max);
        var extents = ((max - min) * 0.5f).Length();
        if (extents < 1e-6f)
        {
            extents = 1f;
        }

        for (var i = 0; i < vertices.Length; i++)
        {
            var o = Vector3.Transform(vertices[i], toWorld) - center;
            var target = center + (o * ((o.Length() / extents) + 1f));
            target.Y = 0f;
            targets[i] = target;
        }
    }

    /// <summary>Moves every vertex's world position a step towards its target.</summary>
    public static void Step(Span<Vector3> vertices, ReadOnlySpan<Vector3> targets, in Matrix4x4 toWorld, in Matrix4x4 toLocal, float t)
    {
        for (var i = 0; i < vertices.Length; i++)
        {
            var w = Vector3.Transform(vertices[i], toWorld);
            vertices[i] = Vector3.Transform(DeformMath.Lerp(w, targets[i], t), toLocal);
        }
    }
}
