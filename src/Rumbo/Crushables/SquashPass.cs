using System.Numerics;

namespace Rumbo.Crushables;

/// <summary>The squeeze of <see cref="ScaleSquashCrushable"/>: down towards the floor and out sideways, in local space.</summary>
internal static class SquashPass
{
    /// <summary>
    /// <paramref name="squeeze"/> is 1 when the car is level with the crushable and 0 at either end of its
    /// reach. The drop grows with height above the mesh's bottom (rest Y + 0.5 for a mesh one unit tall), so the
    /// bottom stays on the floor.
    /// </summary>
    public static void Run(ReadOnlySpan<Vector3> rest, Span<Vector3> vertices, float squeeze, float widthSqueeze, float heightSqueeze)
    {
        for (var i = 0; i < rest.Length; i++)
        {
            var o = rest[i];
            vertices[i] = new Vector3(
                o.X + (squeeze * widthSqueeze * o.X),
                o.Y - (squeeze * heightSqueeze * (o.Y + 0.5f)),
                o.Z);
        }
    }
}
