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

    private Vector3 _center;
    private bool _isTrigger;
    private ShapeData _shape;
    private int _shapeStamp;
    private int _shapeVersion = -1;
    private Rigidbody? _owner;
    private int _ownerStamp;
    private bool _ownerKnown;

    /// <summary>The shape's centre in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeVersion++;
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            ShapeVersion++;
        }
    }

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
            ref readonly var shape = ref WorldShape;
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

    /// <summary>The collider's own number in its physics system, given when it is first registered; 0 before.</summary>
    internal int PhysicsNumber { get; set; }

    /// <summary>Counts the changes to the shape's own settings (centre, size, radius, trigger).</summary>
    internal int ShapeVersion { get; set; }

    /// <summary>What the trigger pass last saw of the collider: its node's stamp, its version and its layer.</summary>
    internal int TriggerStamp;
    internal int TriggerVersion = -1;
    internal int TriggerLayer;

    /// <summary>The trigger pass in which the collider was last found moved (or new), so its overlaps are tested again.</summary>
    internal int MovedInPass = -1;

    /// <summary>
    /// The shape in world space (frame, size and bounds; not the owner fields), worked out again only when the
    /// node's place or the shape's settings changed since it was last asked for.
    /// </summary>
    internal ref readonly ShapeData WorldShape
    {
        get
        {
            var stamp = Node.TransformStamp;
            if (_shapeVersion != ShapeVersion || _shapeStamp != stamp)
            {
                FillShape(ref _shape);
                _shapeStamp = stamp;
                _shapeVersion = ShapeVersion;
            }

            return ref _shape;
        }
    }

    /// <summary>
    /// <see cref="AttachedRigidbody"/>, looked up again only when the node's place changed (a new parent changes
    /// it) or a rigid body on the node or above it came or went (<see cref="ForgetOwner"/>).
    /// </summary>
    internal Rigidbody? Owner
    {
        get
        {
            var stamp = Node.TransformStamp;
            if (!_ownerKnown || _ownerStamp != stamp)
            {
                _owner = AttachedRigidbody;
                _ownerKnown = true;
                _ownerStamp = stamp;
            }

            return _owner;
        }
    }

    internal void ForgetOwner() => _ownerKnown = false;

    /// <summary>Writes the shape in world space (frame, size and bounds; not the owner fields).</summary>
    internal abstract void FillShape(ref ShapeData shape);

    // A copy of a live collider starts unregistered, whatever its original was.
    protected internal sealed override void Awake()
    {
        IsRegistered = false;
        PhysicsNumber = 0;
        _shapeVersion = -1;
        _ownerKnown = false;
        TriggerVersion = -1;
    }

    protected internal sealed override void OnEnable() => PhysicsSystem.Of(Host).Register(this);

    protected internal sealed override void OnDisable() => PhysicsSystem.Of(Host).Unregister(this);
}
