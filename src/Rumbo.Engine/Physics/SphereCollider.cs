using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; it grows with the largest node scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (value < 0 || !float.IsFinite(value))
            {
                EngineLog.Warning($"SphereCollider on {Node?.Name}: radius {value} is not a radius; it stays {_radius}.");
                return;
            }

            _radius = value;
            ShapeVersion++;
        }
    }

    /// <summary>The centre in world space.</summary>
    public System.Numerics.Vector3 WorldCenter => Node.TransformPoint(Center);

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            var shape = default(ShapeData);
            FillShape(ref shape);
            return shape.Radius;
        }
    }

    internal override void FillShape(ref ShapeData shape)
    {
        var world = Node.LocalToWorld;
        shape.SetSphere(world, Center, _radius);
    }
}
