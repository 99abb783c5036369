using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Rendering;
using Rumbo.Meshes;

namespace Rumbo.World.Scenery;

/// <summary>
/// The procedural wheel and body of a car. The wheel is centred on its node and rolls about Z; its outer
/// radius is the car's wheel radius, so it rolls without slipping. The body is built around the same centre,
/// its shell riding over the top of the wheel, so wheel and body share one pivot whatever the radius.
/// </summary>
internal static class CarMeshes
{
    private const int TREAD_BLOCKS = 14;
    private const int BOLTS = 5;

    /// <summary>Height of the body shell's centre above the wheel's centre, in wheel radii.</summary>
    private const float BODY_LIFT = 0.82f;

    public static Mesh BuildWheel(CarStyle style, float radius)
    {
        var builder = new MeshBuilder();
        var tireTube = radius * 0.3f;
        var tireDepth = 1.45f;

        // A fat tyre: a torus stretched along the axle.
        builder.Placement = Matrix4x4.CreateScale(1f, 1f, tireDepth);
        builder.AddTorus(Vector3.Zero, radius - tireTube - (radius * 0.04f), tireTube, 40, 14, style.Tire);
        builder.Placement = Matrix4x4.Identity;

        // Tread blocks around the rim make the rolling readable from the side.
        var blockSize = new Vector3(radius * 0.16f, radius * 0.12f, tireTube * tireDepth * 1.7f);
        for (var i = 0; i < TREAD_BLOCKS; i++)
        {
            var angle = 2f * MathF.PI * i / TREAD_BLOCKS;
            builder.Placement = Matrix4x4.CreateTranslation(0f, radius - (blockSize.Y * 0.5f), 0f) * Matrix4x4.CreateRotationZ(angle);
            builder.AddRoundedBox(Vector3.Zero, blockSize, blockSize.Y * 0.45f, 2, Darker(style.Tire, 0.85f));
        }

        builder.Placement = Matrix4x4.Identity;
        var hubDepth = tireTube * tireDepth * 1.5f;
        builder.AddCylinder(Vector3.Zero, radius * 0.5f, hubDepth, 28, style.Hub);

        // Cap and bolts on both faces, so the wheel reads from either side of the road.
        for (var side = -1; side <= 1; side += 2)
        {
            var face = side * ((hubDepth * 0.5f) + 0.005f);
            builder.AddDisc(new Vector3(0, 0, face), radius * 0.3f, 24, new Vector3(0, 0, side), style.HubCap);
            for (var i = 0; i < BOLTS; i++)
            {
                var angle = (2f * MathF.PI * i / BOLTS) + (MathF.PI / 2f);
                var at = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * (radius * 0.4f);
                builder.AddSphere(at + new Vector3(0, 0, face), new Vector3(radius * 0.045f), 5, 8, Darker(style.Hub, 0.6f));
            }

            // One bright spoke stripe: a marker that spins with the wheel.
            builder.Placement = Matrix4x4.CreateTranslation(0f, radius * 0.22f, face);
            builder.AddRoundedBox(Vector3.Zero, new Vector3(radius * 0.09f, radius * 0.2f, 0.01f), 0.004f, 1, style.Trim);
            builder.Placement = Matrix4x4.Identity;
        }

        return builder.Build(style.CarId + "_wheel");
    }

    public static Mesh BuildBody(CarStyle style, float radius)
    {
        var builder = new MeshBuilder();
        var length = style.BodyLength * radius;
        var height = style.BodyHeight * radius;
        var depth = radius * 1.3f;
        builder.Placement = Matrix4x4.CreateTranslation(0f, BODY_LIFT * radius, 0f);

        // The fender shell over the wheel, with a pale stripe along its side.
        var shell = builder.VertexCount;
        builder.AddRoundedBox(Vector3.Zero, new Vector3(length, height, depth), height * 0.42f, 6, style.Body);
        builder.Repaint(shell, (p, c) => MathF.Abs(p.Y + (height * 0.08f)) < height * 0.1f ? style.Trim : c);

        // Cabin with its windows.
        var cabinSize = new Vector3(length * 0.42f, height * 0.9f, depth * 0.8f);
        var cabinCenter = new Vector3(style.CabinShift * radius, (height * 0.5f) + (cabinSize.Y * 0.42f), 0f);
        var cabin = builder.VertexCount;
        builder.AddRoundedBox(cabinCenter, cabinSize, cabinSize.Y * 0.35f, 5, style.Body);
        builder.Repaint(cabin, (p, c) => IsWindow(p - cabinCenter, cabinSize) ? style.Window : c);

        // Headlights at the front (+X), a tail light and a bumper.
        var front = length * 0.5f;
        builder.AddSphere(new Vector3(front - (radius * 0.04f), 0f, depth * 0.28f), new Vector3(radius * 0.11f), 6, 10, new Color(255, 246, 200));
        builder.AddSphere(new Vector3(front - (radius * 0.04f), 0f, -depth * 0.28f), new Vector3(radius * 0.11f), 6, 10, new Color(255, 246, 200));
        builder.AddSphere(new Vector3(-front + (radius * 0.03f), height * 0.1f, depth * 0.3f), new Vector3(radius * 0.08f), 5, 8, new Color(255, 110, 110));
        builder.AddRoundedBox(new Vector3(front, -height * 0.38f, 0f), new Vector3(radius * 0.18f, height * 0.22f, depth * 1.02f), height * 0.1f, 2, style.Trim);

        return builder.Build(style.CarId + "_body");
    }

    /// <summary>Wheel and body in one mesh, for the car's icon.</summary>
    public static Mesh BuildIcon(CarStyle style, Mesh wheel, Mesh body)
    {
        var builder = new MeshBuilder();
        builder.AddMesh(wheel, style.Tire);
        builder.AddMesh(body, style.Body);
        return builder.Build(style.CarId + "_icon");
    }

    // Side windows and a windscreen: bands on the cabin's flat faces, away from its rounded edges.
    private static bool IsWindow(Vector3 p, Vector3 size)
    {
        var half = size * 0.5f;
        var band = p.Y > -half.Y * 0.25f && p.Y < half.Y * 0.6f;
        var side = MathF.Abs(p.Z) > half.Z * 0.9f && MathF.Abs(p.X) < half.X * 0.7f;
        var front = p.X > half.X * 0.9f && MathF.Abs(p.Z) < half.Z * 0.75f;
        return band && (side || front);
    }

    private static Color Darker(Color color, float factor) =>
        new((byte)(color.R * factor), (byte)(color.G * factor), (byte)(color.B * factor), color.A);
}
