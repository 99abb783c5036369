using System.Numerics;
using Rumbo.Engine.Rendering;

namespace Rumbo.World;

/// <summary>
/// Where the camera's view of the road begins: the least world X that any corner of the view reaches within the
/// road's depth. What lies wholly below it is off the screen, whatever the window's shape.
/// </summary>
internal static class ViewReach
{
    /// <summary>The road's depth that crushables and their pieces stand in, either side of its middle.</summary>
    private const float ROAD_HALF_DEPTH = 2f;

    /// <summary>
    /// The least X the view shows between Z -<see cref="ROAD_HALF_DEPTH"/> and +<see cref="ROAD_HALF_DEPTH"/>;
    /// negative infinity when a corner of the view runs along the road without meeting those depths, or there
    /// is no camera, so that nothing counts as out of view.
    /// </summary>
    public static float LeastX(Camera? camera, float aspect)
    {
        if (camera == null || !(aspect > 0f) || !float.IsFinite(aspect))
        {
            return float.NegativeInfinity;
        }

        var node = camera.Node;
        var rotation = node.Rotation;
        var eye = node.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var halfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var halfWidth = halfHeight * aspect;
        var least = float.PositiveInfinity;
        for (var corner = 0; corner < 4; corner++)
        {
            var ray = forward + (right * ((corner & 1) == 0 ? -halfWidth : halfWidth)) + (up * ((corner & 2) == 0 ? -halfHeight : halfHeight));
            if (MathF.Abs(ray.Z) < 1e-6f)
            {
                return float.NegativeInfinity;
            }

            var met = false;
            for (var side = -1; side <= 1; side += 2)
            {
                var t = ((side * ROAD_HALF_DEPTH) - eye.Z) / ray.Z;
                if (t > 0f)
                {
                    met = true;
                    least = MathF.Min(least, eye.X + (ray.X * t));
                }
            }

            if (!met)
            {
                // That corner never meets the road's depth, so the corners alone do not bound the view.
                return float.NegativeInfinity;
            }
        }

        return float.IsFinite(least) ? least : float.NegativeInfinity;
    }
}
