using System.Numerics;

namespace Rumbo.Engine.Physics;

/// <summary>A body's centre of mass and its inertia along the axes of its main shape, in world space.</summary>
internal struct MassFrame
{
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 InverseInertia;
    public float InverseMass;

    /// <summary>A solid box or ball of the shape's size.</summary>
    public static MassFrame For(in ShapeData shape, float mass)
    {
        Vector3 inertia;
        if (shape.IsSphere)
        {
            inertia = new Vector3(0.4f * mass * MathF.Max(shape.Radius * shape.Radius, 1e-6f));
        }
        else
        {
            var h2 = Vector3.Max(shape.Half * shape.Half, new Vector3(1e-6f));
            inertia = new Vector3(h2.Y + h2.Z, h2.X + h2.Z, h2.X + h2.Y) * (mass / 3f);
        }

        return new MassFrame
        {
            Center = shape.Center,
            AxisX = shape.AxisX,
            AxisY = shape.AxisY,
            AxisZ = shape.AxisZ,
            InverseInertia = Vector3.One / inertia,
            InverseMass = 1f / mass,
        };
    }

    /// <summary>A body without a shape spins like a ball half a unit across.</summary>
    public static MassFrame ForPoint(Vector3 center, float mass) => new()
    {
        Center = center,
        AxisX = Vector3.UnitX,
        AxisY = Vector3.UnitY,
        AxisZ = Vector3.UnitZ,
        InverseInertia = new Vector3(1f / (0.1f * mass)),
        InverseMass = 1f / mass,
    };

    public readonly Vector3 ApplyInverseInertia(Vector3 v) =>
        (AxisX * (Vector3.Dot(v, AxisX) * InverseInertia.X))
        + (AxisY * (Vector3.Dot(v, AxisY) * InverseInertia.Y))
        + (AxisZ * (Vector3.Dot(v, AxisZ) * InverseInertia.Z));
}
