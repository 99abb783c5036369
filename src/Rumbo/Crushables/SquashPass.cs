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

    /// <summary>
    /// The box the squeeze takes the rest box to: each coordinate is moved by a straight-line rule of itself
    /// alone, so the box's faces go to the squeezed box's faces.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) Bound(Vector3 restMin, Vector3 restMax, float squeeze, float widthSqueeze, float heightSqueeze)
    {
        var x0 = restMin.X + (squeeze * widthSqueeze * restMin.X);
        var x1 = restMax.X + (squeeze * widthSqueeze * restMax.X);
        var y0 = restMin.Y - (squeeze * heightSqueeze * (restMin.Y + 0.5f));
        var y1 = restMax.Y - (squeeze * heightSqueeze * (restMax.Y + 0.5f));
        return (
            new Vector3(MathF.Min(x0, x1), MathF.Min(y0, y1), restMin.Z),
            new Vector3(MathF.Max(x0, x1), MathF.Max(y0, y1), restMax.Z));
    }
}
