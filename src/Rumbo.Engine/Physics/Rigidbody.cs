using System.Numerics;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Physics;

/// <summary>
/// Makes its node a simulated body: gravity, forces, impulses and contacts move and turn it at the physics
/// system's fixed step. Its shape is the colliders on its node and below it; the first solid one gives the
/// centre of mass and the inertia. A kinematic body is moved only by code and pushes others like a wall.
/// A body that stays still for half a second sleeps until something wakes it.
/// </summary>
public sealed class Rigidbody : Component
{
    public const float DEFAULT_MAX_ANGULAR_VELOCITY = 7f;

    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;

    internal Vector3 LinearVelocity;
    internal Vector3 Spin;
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal MassFrame Frame;
    internal Vector3 NodeOffset;
    internal Quaternion WorldRotation;
    internal int StepIndex = -1;
    internal int PrimaryShape = -1;
    internal float SleepTimer;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                EngineLog.Warning($"Rigidbody on {Node?.Name}: mass {value} must be above 0; it stays {_mass}.");
                return;
            }

            _mass = value;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            WakeUp();
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            WakeUp();
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Spin is held under this many radians per second, so thrown parts tumble rather than blur.</summary>
    public float MaxAngularVelocity { get; set; } = DEFAULT_MAX_ANGULAR_VELOCITY;

    /// <summary>World units per second, of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => LinearVelocity;
        set
        {
            LinearVelocity = value;
            WakeUp();
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Spin;
        set
        {
            Spin = value;
            WakeUp();
        }
    }

    public bool IsSleeping { get; private set; }

    /// <summary>The world centre of the first solid collider, or the node's position without one.</summary>
    public Vector3 WorldCenterOfMass => ComputeMassFrame().Center;

    internal bool IsRegistered { get; set; }

    /// <summary>A force applied over the next fixed step.</summary>
    public void AddForce(Vector3 force)
    {
        PendingForce += force;
        WakeUp();
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
        WakeUp();
    }

    /// <summary>A torque applied over the next fixed step.</summary>
    public void AddTorque(Vector3 torque)
    {
        PendingTorque += torque;
        WakeUp();
    }

    /// <summary>Changes the velocity at once by impulse ÷ mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        LinearVelocity += impulse / _mass;
        WakeUp();
    }

    /// <summary>An impulse at a world point: it also sets the body spinning when the point is off its centre.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        var frame = ComputeMassFrame();
        LinearVelocity += impulse * frame.InverseMass;
        Spin += frame.ApplyInverseInertia(Vector3.Cross(worldPoint - frame.Center, impulse));
        WakeUp();
    }

    /// <summary>
    /// Stops the body until something wakes it. The still time it had is kept: woken only by a touching body, it
    /// sleeps again at its next still step, so two resting bodies that touch do not keep waking each other.
    /// </summary>
    public void Sleep()
    {
        IsSleeping = true;
        LinearVelocity = Vector3.Zero;
        Spin = Vector3.Zero;
    }

    public void WakeUp()
    {
        IsSleeping = false;
        SleepTimer = 0f;
    }

    /// <summary>Woken by a touching body: the sleep timer keeps running, so a still pile settles again at once.</summary>
    internal void WakeByContact() => IsSleeping = false;

    internal MassFrame ComputeMassFrame()
    {
        var shape = default(ShapeData);
        var primary = FindPrimaryCollider(Node);
        if (primary != null)
        {
            primary.FillShape(ref shape);
            return MassFrame.For(shape, _mass);
        }

        return MassFrame.ForPoint(Node.Position, _mass);
    }

    // A copy of a live body starts unregistered, whatever its original was.
    protected internal override void Awake()
    {
        StepIndex = -1;
        IsRegistered = false;
    }

    protected internal override void OnEnable()
    {
        WakeUp();
        PhysicsSystem.Of(Host).Register(this);
    }

    protected internal override void OnDisable() => PhysicsSystem.Of(Host).Unregister(this);

    private Collider? FindPrimaryCollider(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsTrigger: false, IsActiveAndEnabled: true } collider)
            {
                return collider;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<Rigidbody>() == null && FindPrimaryCollider(children[i]) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
