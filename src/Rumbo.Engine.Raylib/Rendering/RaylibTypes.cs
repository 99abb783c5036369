using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>Conversions between the engine's types and Raylib's.</summary>
public static class RaylibTypes
{
    public static RlColor ToRaylib(this Color color) => new(color.R, color.G, color.B, color.A);

    public static RlColor ToRaylib(this Color color, float alpha) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp((int)((color.A * alpha) + 0.5f), 0, 255));

    /// <summary>
    /// The engine's matrices act on row vectors (translation in the last row); Raylib's act on column vectors.
    /// The same transform is the transpose.
    /// </summary>
    public static Matrix4x4 ToRaylib(this Matrix4x4 engineMatrix) => Matrix4x4.Transpose(engineMatrix);
}
