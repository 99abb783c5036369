using System.Numerics;

namespace Rumbo.Engine.Physics;

/// <summary>A collider's shape in world space, taken once per step so the narrow phase reads no transforms.</summary>
internal struct ShapeData
{
    public Collider Collider;

    /// <summary>Index of the owning body in the step's body list; -1 for static and kinematic shapes.</summary>
    public int Body;

    /// <summary>True when the shape belongs to a rigid body of any kind (trigger events need one).</summary>
    public bool HasRigidbody;

    /// <summary>For the trigger pass: the collider moved or changed since the last pass.</summary>
    public bool Moved;

    public bool IsSphere;
    public bool IsTrigger;
    public int Layer;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    /// <summary>Half size along <see cref="AxisX"/>, <see cref="AxisY"/>, <see cref="AxisZ"/> (boxes).</summary>
    public Vector3 Half;

    public float Radius;
    public Vector3 Min;
    public Vector3 Max;
    public float Friction;
    public float Bounciness;

    public readonly float BoundingRadius => IsSphere ? Radius : Half.Length();

    public readonly bool Overlaps(in ShapeData other, float margin) =>
        Min.X - margin <= other.Max.X && other.Min.X <= Max.X + margin
        && Min.Y - margin <= other.Max.Y && other.Min.Y <= Max.Y + margin
        && Min.Z - margin <= other.Max.Z && other.Min.Z <= Max.Z + margin;

    public readonly Vector3 Corner(int index) => Center
        + (AxisX * ((index & 1) == 0 ? -Half.X : Half.X))
        + (AxisY * ((index & 2) == 0 ? -Half.Y : Half.Y))
        + (AxisZ * ((index & 4) == 0 ? -Half.Z : Half.Z));

    /// <summary>Fills the frame, size and bounds of a box from its node's matrix, its centre and its size.</summary>
    public void SetBox(in Matrix4x4 world, Vector3 center, Vector3 size)
    {
        IsSphere = false;
        Center = Vector3.Transform(center, world);
        var half = Vector3.Abs(size) * 0.5f;
        AxisX = Axis(new Vector3(world.M11, world.M12, world.M13), Vector3.UnitX, out var sx);
        AxisY = Axis(new Vector3(world.M21, world.M22, world.M23), Vector3.UnitY, out var sy);
        AxisZ = Axis(new Vector3(world.M31, world.M32, world.M33), Vector3.UnitZ, out var sz);
        Half = new Vector3(half.X * sx, half.Y * sy, half.Z * sz);
        var reach = (Vector3.Abs(AxisX) * Half.X) + (Vector3.Abs(AxisY) * Half.Y) + (Vector3.Abs(AxisZ) * Half.Z);
        Min = Center - reach;
        Max = Center + reach;
        Radius = 0f;
    }

    /// <summary>A sphere scales with the largest of its node's scales.</summary>
    public void SetSphere(in Matrix4x4 world, Vector3 center, float radius)
    {
        IsSphere = true;
        Center = Vector3.Transform(center, world);
        AxisX = Axis(new Vector3(world.M11, world.M12, world.M13), Vector3.UnitX, out var sx);
        AxisY = Axis(new Vector3(world.M21, world.M22, world.M23), Vector3.UnitY, out var sy);
        AxisZ = Axis(new Vector3(world.M31, world.M32, world.M33), Vector3.UnitZ, out var sz);
        Radius = MathF.Abs(radius) * MathF.Max(sx, MathF.Max(sy, sz));
        Half = new Vector3(Radius);
        Min = Center - Half;
        Max = Center + Half;
    }

    private static Vector3 Axis(Vector3 row, Vector3 fallback, out float scale)
    {
        scale = row.Length();
        return scale > 1e-9f ? row / scale : fallback;
    }
}
