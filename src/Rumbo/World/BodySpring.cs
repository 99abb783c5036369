using System.Numerics;
using Rumbo.Engine;

namespace Rumbo.World;

/// <summary>
/// Brings the car body back to where the scene put it after a bump lifted it, with a small overshoot, so the
/// car bounces on every crush and drops into place when the game starts.
/// </summary>
internal sealed class BodySpring : Component
{
    private Vector3 _rest;
    private float _velocity;

    /// <summary>Pull towards the rest height, per second squared per unit of lift.</summary>
    public float Stiffness { get; set; } = 180f;

    /// <summary>Share of the speed lost per second.</summary>
    public float Damping { get; set; } = 14f;

    protected override void Awake() => _rest = Node.LocalPosition;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var position = Node.LocalPosition;
        var lift = position.Y - _rest.Y;
        if (MathF.Abs(lift) < 1e-5f && MathF.Abs(_velocity) < 1e-4f)
        {
            return;
        }

        _velocity += -lift * Stiffness * dt;
        _velocity *= MathF.Max(0f, 1f - (Damping * dt));
        Node.LocalPosition = position with { Y = position.Y + (_velocity * dt) };
    }
}
