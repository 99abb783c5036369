using System.Numerics;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Physics;

/// <summary>
/// Steps every rigid body at a fixed step on game time, before components update. Contacts are found ahead of
/// time (within the distance a body covers in one step) so fast bodies stop at a surface instead of passing
/// through it, then solved with a few rounds of impulses with friction and bounce. Work happens in the order
/// things were registered, so a run is repeatable, and nothing is allocated once the buffers have grown.
/// </summary>
public sealed partial class PhysicsSystem : IEngineSystem
{
    public static readonly Vector3 DEFAULT_GRAVITY = new(0f, -9.81f, 0f);

    /// <summary>A body slower than these (units and radians per second) for the delay falls asleep.</summary>
    private const float SLEEP_SPEED = 0.05f;
    private const float SLEEP_SPIN = 0.05f;
    private const float SLEEP_DELAY = 0.5f;

    private readonly GameHost _host;
    /// <summary>
    /// Room for the colliders and bodies of a long road of crushables from the start, so that the lists do not
    /// grow during play.
    /// </summary>
    private const int COLLIDER_ROOM = 512;
    private const int BODY_ROOM = 128;

    /// <summary>Room beyond what a shape may cover in a step, in the window of shapes a step looks at.</summary>
    private const float WINDOW_PAD = 0.05f;

    private readonly List<Collider> _colliders = new(COLLIDER_ROOM);
    private readonly List<Rigidbody> _bodies = new(BODY_ROOM);
    private readonly List<Rigidbody> _stepBodies = new(BODY_ROOM);
    private readonly int[] _collisionMasks = new int[LayerMask.LAYER_COUNT];
    private ShapeData[] _shapes = new ShapeData[COLLIDER_ROOM];
    private int _shapeCount;

    /// <summary>Counts the changes to the layer collision settings.</summary>
    private int _maskChanges;

    /// <summary>The stretches along X that a pass looks at: where the dynamic bodies are, or what moved.</summary>
    private readonly SpanSet _window = new();
    private double _accumulator;
    private float _fixedDeltaTime = 1f / 60f;

    private PhysicsSystem(GameHost host)
    {
        _host = host;
        Array.Fill(_collisionMasks, LayerMask.ALL);
    }

    public Vector3 Gravity { get; set; } = DEFAULT_GRAVITY;

    /// <summary>Game seconds per step.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                EngineLog.Warning($"Physics step {value} must be above 0; it stays {_fixedDeltaTime}.");
                return;
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>Steps taken in one frame at most; time beyond them is dropped rather than caught up.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public int SolverIterations { get; set; } = 8;

    public IReadOnlyList<Collider> Colliders => _colliders;

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Steps taken since the system started.</summary>
    public int StepCount { get; private set; }

    /// <summary>The host's physics system, added to it on first use.</summary>
    public static PhysicsSystem Of(GameHost host) =>
        host.GetSystem<PhysicsSystem>() ?? host.AddSystem(new PhysicsSystem(host));

    /// <summary>Makes bodies on two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or >= LayerMask.LAYER_COUNT || layerB is < 0 or >= LayerMask.LAYER_COUNT)
        {
            EngineLog.Error($"Layers {layerA} and {layerB}: layers run from 0 to {LayerMask.LAYER_COUNT - 1}.");
            return;
        }

        _maskChanges++;
        if (ignore)
        {
            _collisionMasks[layerA] &= ~(1 << layerB);
            _collisionMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            _collisionMasks[layerA] |= 1 << layerB;
            _collisionMasks[layerB] |= 1 << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    void IEngineSystem.EarlyUpdate()
    {
        if (_bodies.Count == 0)
        {
            // Without bodies nothing can overlap a trigger any more; what still does is ended now.
            _accumulator = 0;
            if (_triggerPairs.Count > 0)
            {
                RunTriggers();
            }

            return;
        }

        _accumulator += _host.Time.DeltaTime;
        var steps = 0;

        // The small allowance keeps a frame of exactly one step from landing a hair short of it.
        while (_accumulator >= _fixedDeltaTime - 1e-6 && steps < MaxStepsPerFrame)
        {
            Step(_fixedDeltaTime);
            _accumulator = Math.Max(0, _accumulator - _fixedDeltaTime);
            steps++;
        }

        if (steps == MaxStepsPerFrame)
        {
            _accumulator = Math.Min(_accumulator, _fixedDeltaTime);
        }

        if (steps > 0)
        {
            RunTriggers();
        }
    }

    /// <summary>Advances every awake body by one step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        StepCount++;
        if (!AnyAwakeBody())
        {
            return;
        }

        Gather(dt);
        WakeTouched(dt);
        IntegrateVelocities(dt);
        FindContacts(dt);
        SolveContacts(dt);
        IntegratePositions(dt);
    }

    internal void Register(Collider collider)
    {
        if (collider.IsRegistered)
        {
            return;
        }

        collider.IsRegistered = true;
        collider.TriggerVersion = -1;
        if (collider.PhysicsNumber == 0)
        {
            collider.PhysicsNumber = ++_colliderNumbers;
        }

        _colliders.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (!collider.IsRegistered)
        {
            return;
        }

        collider.IsRegistered = false;
        _colliders.Remove(collider);

        // Bodies asleep on a shape that goes away must fall.
        if (!collider.IsTrigger && AnySleepingBody())
        {
            var gone = collider.Bounds;
            var reach = new Bounds(gone.Center, gone.Extents + new Vector3(CONTACT_OFFSET * 4f));
            for (var i = 0; i < _colliders.Count; i++)
            {
                var body = _colliders[i].Owner;
                if (body is { IsSleeping: true } && _colliders[i].Bounds.Intersects(reach))
                {
                    body.WakeUp();
                }
            }
        }
    }

    internal void Register(Rigidbody body)
    {
        if (body.IsRegistered)
        {
            return;
        }

        body.IsRegistered = true;
        TouchColliders(body.Node);
        _bodies.Add(body);
    }

    internal void Unregister(Rigidbody body)
    {
        if (!body.IsRegistered)
        {
            return;
        }

        body.IsRegistered = false;
        body.StepIndex = -1;
        TouchColliders(body.Node);
        _bodies.Remove(body);
    }

    /// <summary>
    /// A body that comes or goes changes which body the colliders on its node and below it belong to, and
    /// whether they have one, which decides their trigger overlaps: they look their body up again and the
    /// trigger pass tests them again.
    /// </summary>
    private static void TouchColliders(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider collider)
            {
                collider.TriggerVersion = -1;
                collider.ForgetOwner();
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            TouchColliders(children[i]);
        }
    }

    private bool LayersCollide(int layerA, int layerB) =>
        (uint)layerA >= LayerMask.LAYER_COUNT || (uint)layerB >= LayerMask.LAYER_COUNT
        || (_collisionMasks[layerA] & (1 << layerB)) != 0;

    private bool AnyAwakeBody()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (!_bodies[i].IsKinematic && !_bodies[i].IsSleeping)
            {
                return true;
            }
        }

        return false;
    }

    private bool AnySleepingBody()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].IsSleeping)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Numbers the dynamic bodies for this step and takes the world shapes that the step can use: every solid
    /// shape of a dynamic body, and the other solid shapes within the window along X that those may reach in the
    /// step (with every pair tested, all of them). A shape outside the window can meet no dynamic body in this
    /// step, so leaving it out changes nothing but the work; the shapes keep their registration order, so the
    /// pairs come in the same order as with every shape taken.
    /// </summary>
    private void Gather(float dt)
    {
        _stepBodies.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.PrimaryShape = -1;
            body.StepIndex = body.IsKinematic ? -1 : _stepBodies.Count;
            if (!body.IsKinematic)
            {
                _stepBodies.Add(body);
            }
        }

        _window.Clear();
        if (AllPairs)
        {
            _window.AddEverywhere();
        }
        else
        {
            for (var i = 0; i < _colliders.Count; i++)
            {
                var collider = _colliders[i];
                if (collider.IsTrigger || collider.Owner is not { StepIndex: >= 0 } body)
                {
                    continue;
                }

                ref readonly var shape = ref collider.WorldShape;
                var reach = StepReach(body, shape, dt);
                _window.Add(shape.Min.X - reach, shape.Max.X + reach);
            }

            _window.Merge();
        }

        EnsureShapeRoom();
        _shapeCount = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (collider.IsTrigger && !AllPairs)
            {
                continue;
            }

            ref readonly var world = ref collider.WorldShape;
            var body = collider.Owner;
            var registered = body is { IsRegistered: true };
            var index = registered ? body!.StepIndex : -1;
            if (index < 0 && !_window.Meets(world.Min.X, world.Max.X))
            {
                continue;
            }

            var slot = _shapeCount++;
            ref var shape = ref _shapes[slot];
            shape = world;
            Own(ref shape, collider, registered, index);
            if (index >= 0 && !shape.IsTrigger && body!.PrimaryShape < 0)
            {
                body.PrimaryShape = slot;
            }
        }

        for (var i = 0; i < _stepBodies.Count; i++)
        {
            if (!_stepBodies[i].IsSleeping)
            {
                PrepareBody(_stepBodies[i]);
            }
        }
    }

    /// <summary>Fills the owner fields of a shape taken from its collider's world shape.</summary>
    private static void Own(ref ShapeData shape, Collider collider, bool registered, int body)
    {
        shape.Collider = collider;
        shape.IsTrigger = collider.IsTrigger;
        shape.Layer = collider.Node.Layer;
        shape.Friction = collider.Friction;
        shape.Bounciness = collider.Bounciness;
        shape.HasRigidbody = registered;
        shape.Body = body;
    }

    private void EnsureShapeRoom()
    {
        if (_shapes.Length < _colliders.Count)
        {
            _shapes = new ShapeData[Math.Max(_colliders.Count, _shapes.Length * 2)];
        }
    }

    /// <summary>
    /// More than a body's shape can cover in this step and its wake pass (<see cref="Margin"/> over two steps):
    /// the speed it may gain from its forces and gravity in the step is added, and its spin is taken at its
    /// limit, since both change before the contacts are found. Without a limit on a spinning body, everything.
    /// </summary>
    private float StepReach(Rigidbody body, in ShapeData shape, float dt)
    {
        var spin = body.MaxAngularVelocity > 0f
            ? MathF.Max(body.Spin.Length(), body.MaxAngularVelocity)
            : body.Spin == Vector3.Zero && body.PendingTorque == Vector3.Zero ? 0f : float.PositiveInfinity;
        var speed = body.LinearVelocity.Length() + ((body.PendingForce.Length() / body.Mass) + Gravity.Length()) * dt;
        return WINDOW_PAD + CONTACT_OFFSET + ((speed + (spin * shape.BoundingRadius)) * 2f * dt);
    }

    /// <summary>Takes the body's pose and mass frame (from its first solid shape) as the step starts.</summary>
    private void PrepareBody(Rigidbody body)
    {
        var world = body.Node.LocalToWorld;
        body.Frame = body.PrimaryShape >= 0
            ? MassFrame.For(_shapes[body.PrimaryShape], body.Mass)
            : MassFrame.ForPoint(world.Translation, body.Mass);
        body.NodeOffset = body.Frame.Center - world.Translation;
        body.WorldRotation = WorldRotation(body.Node);
    }

    private void IntegrateVelocities(float dt)
    {
        for (var i = 0; i < _stepBodies.Count; i++)
        {
            var body = _stepBodies[i];
            if (body.IsSleeping)
            {
                continue;
            }

            var frame = body.Frame;
            var v = body.LinearVelocity + (body.PendingForce * (frame.InverseMass * dt));
            if (body.UseGravity)
            {
                v += Gravity * dt;
            }

            var w = body.Spin + (frame.ApplyInverseInertia(body.PendingTorque) * dt);
            body.PendingForce = Vector3.Zero;
            body.PendingTorque = Vector3.Zero;
            body.LinearVelocity = v / (1f + (MathF.Max(body.Drag, 0f) * dt));
            body.Spin = ClampSpin(w / (1f + (MathF.Max(body.AngularDrag, 0f) * dt)), body.MaxAngularVelocity);
        }
    }

    private static Vector3 ClampSpin(Vector3 w, float max)
    {
        var length = w.Length();
        return max > 0 && length > max ? w * (max / length) : w;
    }

    private void IntegratePositions(float dt)
    {
        for (var i = 0; i < _stepBodies.Count; i++)
        {
            var body = _stepBodies[i];
            if (body.IsSleeping)
            {
                continue;
            }

            body.Spin = ClampSpin(body.Spin, body.MaxAngularVelocity);
            var center = body.Frame.Center + (body.LinearVelocity * dt);
            var rotation = body.WorldRotation;
            var offset = body.NodeOffset;
            var angle = body.Spin.Length() * dt;
            if (angle > 1e-9f)
            {
                var turn = Quaternion.CreateFromAxisAngle(body.Spin / (angle / dt), angle);
                rotation = Quaternion.Normalize(turn * rotation);
                offset = Vector3.Transform(offset, turn);
            }

            WritePose(body.Node, center - offset, rotation);
            UpdateSleep(body, dt);
        }
    }

    private static void WritePose(Node node, Vector3 position, Quaternion rotation)
    {
        var parent = node.Parent;
        if (parent == null)
        {
            node.LocalPosition = position;
            node.LocalRotation = rotation;
            return;
        }

        node.LocalRotation = Quaternion.Inverse(WorldRotation(parent)) * rotation;
        node.Position = position;
    }

    /// <summary>The node's turn in the world: its parents' turns applied after its own.</summary>
    private static Quaternion WorldRotation(Node node)
    {
        var rotation = node.LocalRotation;
        for (var parent = node.Parent; parent != null; parent = parent.Parent)
        {
            rotation = parent.LocalRotation * rotation;
        }

        return rotation;
    }

    private static void UpdateSleep(Rigidbody body, float dt)
    {
        if (body.LinearVelocity.LengthSquared() > SLEEP_SPEED * SLEEP_SPEED || body.Spin.LengthSquared() > SLEEP_SPIN * SLEEP_SPIN)
        {
            body.SleepTimer = 0f;
            return;
        }

        body.SleepTimer += dt;
        if (body.SleepTimer >= SLEEP_DELAY)
        {
            body.Sleep();
        }
    }
}
