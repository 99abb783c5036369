using System.Numerics;

namespace Rumbo.CrushableLooks;

/// <summary>The target poses of the blend-shape looks, for a mesh one unit tall centred on its origin.</summary>
internal static class BlendTargets
{
    /// <summary>Pressed under the wheel: low, and bulging out most near the bottom.</summary>
    public static Vector3[] Squash(ReadOnlySpan<Vector3> rest, float heightShare, float spread)
    {
        var target = new Vector3[rest.Length];
        for (var i = 0; i < rest.Length; i++)
        {
            var p = rest[i];
            var t = Math.Clamp(p.Y + 0.5f, 0f, 1f);
            var widen = 1f + ((spread - 1f) * (1f - (0.5f * t)));
            target[i] = new Vector3(p.X * widen, -0.5f + (t * heightShare), p.Z * widen);
        }

        return target;
    }

    /// <summary>Burst flat: spread wide over the road in uneven splashes.</summary>
    public static Vector3[] Splat(ReadOnlySpan<Vector3> squashed)
    {
        var target = new Vector3[squashed.Length];
        for (var i = 0; i < squashed.Length; i++)
        {
            var p = squashed[i];
            var splash = 1.5f + (0.6f * Paints.Hash(new Vector3(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3))));
            target[i] = new Vector3(p.X * splash, -0.5f + ((p.Y + 0.5f) * 0.25f), p.Z * splash);
        }

        return target;
    }
}
