using System.Numerics;

namespace Rumbo.Engine.Physics;

/// <summary>
/// A collision shape on a node. A collider belongs to the nearest <see cref="Rigidbody"/> on its node or above
/// it; without one it is static and bodies rest on it. A trigger collides with nothing: it is only seen by
/// queries that ask for triggers and by trigger events.
/// </summary>
public abstract class Collider : Component
{
    private protected Collider()
    {
    }

    /// <summary>The shape's centre in the node's local space.</summary>
    public Vector3 Center { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>Coulomb friction; two touching colliders use the mean of theirs.</summary>
    public float Friction { get; set; } = 0.5f;

    /// <summary>Share of the approach speed kept after an impact, 0 to 1; a contact uses the larger of the two.</summary>
    public float Bounciness { get; set; } = 0.2f;

    /// <summary>The node's layer, matched against query masks and the layer collision settings.</summary>
    public int Layer => Node.Layer;

    /// <summary>The world box around the shape, as it stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            var shape = default(ShapeData);
            FillShape(ref shape);
            return Bounds.FromMinMax(shape.Min, shape.Max);
        }
    }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var node = Node; node != null; node = node.Parent)
            {
                var body = node.GetComponent<Rigidbody>();
                if (body != null)
                {
                    return body;
                }
            }

            return null;
        }
    }

    internal bool IsRegistered { get; set; }

    /// <summary>Writes the shape in world space (frame, size and bounds; not the owner fields).</summary>
    internal abstract void FillShape(ref ShapeData shape);

    // A copy of a live collider starts unregistered, whatever its original was.
    protected internal sealed override void Awake() => IsRegistered = false;

    protected internal sealed override void OnEnable() => PhysicsSystem.Of(Host).Register(this);

    protected internal sealed override void OnDisable() => PhysicsSystem.Of(Host).Unregister(this);
}
