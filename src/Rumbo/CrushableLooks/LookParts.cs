using System.Numerics;
using Rumbo.Engine;
using Rumbo.Meshes;

namespace Rumbo.CrushableLooks;

/// <summary>Small parts that many looks share: eyes, noses, crowns, candies.</summary>
internal static class LookParts
{
    /// <summary>Two dark eyes with a white glint, on a face turned towards <paramref name="facing"/>.</summary>
    public static void Eyes(MeshBuilder b, Vector3 left, Vector3 right, float radius, Vector3 facing)
    {
        foreach (var eye in (ReadOnlySpan<Vector3>)[left, right])
        {
            b.Sphere(eye, radius, Palette.Ink, 10, 6);
            b.Sphere(eye + (facing * radius * 0.75f) + new Vector3(0f, radius * 0.35f, 0f), radius * 0.35f, Palette.White, 6, 4);
        }
    }

    /// <summary>A crown: a band with points, a gem on each point.</summary>
    public static void Crown(MeshBuilder b, Vector3 basePoint, float radius, Color gold, Color gem, int points = 5)
    {
        var height = radius * 0.55f;
        b.Lathe(
            [new Vector2(radius, 0f), new Vector2(radius * 1.04f, height * 0.5f), new Vector2(radius, height)],
            basePoint,
            gold,
            24);
        for (var i = 0; i < points; i++)
        {
            var angle = (2f * MathF.PI * i / points) + (MathF.PI / 2f);
            var at = basePoint + new Vector3(MathF.Cos(angle) * radius * 0.82f, height * 0.9f, MathF.Sin(angle) * radius * 0.82f);
            b.Lathe([new Vector2(radius * 0.26f, 0f), new Vector2(0f, radius * 0.75f)], at, gold, 10);
            b.Sphere(at + new Vector3(0f, radius * 0.78f, 0f), radius * 0.13f, gem, 8, 5);
        }
    }

    /// <summary>A wrapped sweet: a ball with a twist of paper at each side.</summary>
    public static MeshBuilder Candy(Color color, Color wrap)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(Vector3.Zero, new Vector3(0.07f, 0.055f, 0.055f), color, 12, 8);
        var left = MeshBuilder.FromUp(-Vector3.UnitX);
        var right = MeshBuilder.FromUp(Vector3.UnitX);
        b.Lathe([new Vector2(0.012f, 0f), new Vector2(0.045f, 0.07f), new Vector2(0f, 0.075f)], new Vector3(-0.055f, 0f, 0f), wrap, 8, left);
        b.Lathe([new Vector2(0.012f, 0f), new Vector2(0.045f, 0.07f), new Vector2(0f, 0.075f)], new Vector3(0.055f, 0f, 0f), wrap, 8, right);
        return b;
    }

    /// <summary>A profile for a cylinder with rounded top and bottom edges, from y = 0 to <paramref name="height"/>.</summary>
    public static Vector2[] RoundedCylinder(float radius, float height, float bevel, int steps = 4)
    {
        var points = new List<Vector2> { new(0f, 0f) };
        for (var i = 0; i <= steps; i++)
        {
            var a = (-MathF.PI / 2f) + (MathF.PI / 2f * i / steps);
            points.Add(new Vector2(radius - bevel + (bevel * MathF.Cos(a)), bevel + (bevel * MathF.Sin(a))));
        }

        for (var i = 0; i <= steps; i++)
        {
            var a = MathF.PI / 2f * i / steps;
            points.Add(new Vector2(radius - bevel + (bevel * MathF.Cos(a)), height - bevel + (bevel * MathF.Sin(a))));
        }

        points.Add(new Vector2(0f, height));
        return points.ToArray();
    }

    /// <summary>A rotation about the Z axis, for parts tilted in the side view.</summary>
    public static Quaternion TiltZ(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);

    public static Quaternion TurnY(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);

    public static Quaternion TiltX(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);
}
