using System.Numerics;
using Rumbo.Engine;
using Rumbo.Meshes;

namespace Rumbo.CrushableLooks;

/// <summary>Patterns painted into vertex colours: stripes, layers, sprinkles, glazes.</summary>
internal static class Paints
{
    /// <summary>A repeatable value in [0, 1) for a position, for scattering sprinkles and speckles.</summary>
    public static float Hash(Vector3 p)
    {
        var h = MathF.Sin(Vector3.Dot(p, new Vector3(12.9898f, 78.233f, 37.719f))) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    /// <summary>Bands around the Y axis, <paramref name="colors"/> repeated <paramref name="repeat"/> times.</summary>
    public static Paint Segments(Color[] colors, int repeat = 1, float turn = 0f) => Paint.By(p =>
    {
        var angle = MathF.Atan2(p.Z, p.X) + turn;
        var t = (angle / (2f * MathF.PI)) + 1f;
        var index = (int)MathF.Floor(t * colors.Length * repeat) % colors.Length;
        return colors[index];
    });

    /// <summary>Horizontal layers from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static Paint Layers(Color[] colors, float bottom, float top) => Paint.By(p =>
    {
        var t = (p.Y - bottom) / MathF.Max(top - bottom, 1e-4f);
        var index = Math.Clamp((int)MathF.Floor(t * colors.Length), 0, colors.Length - 1);
        return colors[index];
    });

    /// <summary>A base colour with a share of vertices picked out in sprinkle colours.</summary>
    public static Paint Sprinkled(Color baseColor, Color[] sprinkles, float share) => Paint.By(p =>
    {
        var h = Hash(p);
        return h < share ? sprinkles[(int)(Hash(p * 1.7f + Vector3.One) * sprinkles.Length) % sprinkles.Length] : baseColor;
    });

    /// <summary>Fine lighter grains over a base colour, for sugar.</summary>
    public static Paint Speckled(Color baseColor, Color grain, float share) => Paint.By(p => Hash(p * 3.1f) < share ? grain : baseColor);

    /// <summary>
    /// <paramref name="top"/> above a wavy line at height <paramref name="level"/>, <paramref name="below"/> under
    /// it: icing that drips, glaze on a donut.
    /// </summary>
    public static Paint Drip(Color top, Color below, float level, float wave, int drips) => Paint.By(p =>
    {
        var angle = MathF.Atan2(p.Z, p.X);
        var line = level - (wave * MathF.Max(0f, MathF.Sin(angle * drips)));
        return p.Y >= line ? top : below;
    });

    /// <summary>Two colours split at a height.</summary>
    public static Paint Split(Color top, Color below, float level) => Paint.By(p => p.Y >= level ? top : below);

    /// <summary>A face or patch: <paramref name="patch"/> inside an ellipse around a point, <paramref name="baseColor"/> elsewhere.</summary>
    public static Paint Patch(Color baseColor, Color patch, Vector3 center, Vector3 radii) => Paint.By(p =>
    {
        var d = (p - center) / radii;
        return d.LengthSquared() <= 1f ? patch : baseColor;
    });
}
