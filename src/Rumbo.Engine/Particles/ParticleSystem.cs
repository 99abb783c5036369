using System.Numerics;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Particles;

/// <summary>
/// Emits and moves particles on game time, once per frame in the late update. While playing it emits
/// <see cref="RateOverTime"/> particles per second and its <see cref="Bursts"/> at their times in each cycle of
/// <see cref="Duration"/> seconds; a system that does not loop stops emitting after one cycle. Live particles
/// sit in a fixed pool of at most <see cref="MaxParticles"/>: emission beyond it is dropped. The pool is made
/// whole in the system's first frame or at its first play, whichever comes first (and again at a play if it
/// was made larger meanwhile), so playing and emitting never allocate.
/// <para>
/// Drawing: every frame, draw each particle of <see cref="Particles"/> as a camera-facing round sprite of
/// diameter <see cref="Particle.Size"/>, turned by <see cref="Particle.Rotation"/> degrees, in
/// <see cref="Particle.Color"/> (alpha blended, unlit), at <see cref="Particle.Position"/> transformed by
/// <see cref="SimulationToWorld"/>.
/// </para>
/// </summary>
public sealed class ParticleSystem : Component
{
    private const int INITIAL_POOL = 16;

    // A pool this large is made as emission needs it rather than all at once when playing starts.
    private const int LARGEST_RESERVED_POOL = 4096;

    private Particle[]? _particles;
    private int _count;
    private int _maxParticles = 1000;
    private float _duration = 5f;
    private float _time;
    private double _emitDebt;
    private bool _isPlaying;
    private bool _loop = true;
    private float _rateOverTime = 10f;
    private List<ParticleBurst> _bursts = new();
    private ParticleRandom _random;
    private CopySeeds _copySeeds;

    public ParticleSystem()
    {
        var seed = GameHost.HasCurrent ? GameHost.Current.NextSeed() : 1;
        _random = new ParticleRandom(seed);
        _copySeeds = new CopySeeds(seed);
    }

    /// <summary>The pool size; lowering it below the live count drops the youngest particles.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0)
            {
                EngineLog.Warning($"ParticleSystem on {Node?.Name}: {value} particles is not a count; it stays {_maxParticles}.");
                return;
            }

            _maxParticles = value;
            _count = Math.Min(_count, value);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            IsIdle = false;
        }
    }

    /// <summary>Seconds in one cycle of emission.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                EngineLog.Warning($"ParticleSystem on {Node?.Name}: duration {value} must be above 0; it stays {_duration}.");
                return;
            }

            _duration = value;
        }
    }

    /// <summary>Starts playing whenever the node becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Particles per second while playing; may be changed every frame.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set
        {
            _rateOverTime = value;
            IsIdle = false;
        }
    }

    /// <summary>The bursts of each cycle; assign a new list to change them (copies of a template share its list).</summary>
    public List<ParticleBurst> Bursts
    {
        get => _bursts;
        set
        {
            _bursts = value;
            IsIdle = false;
        }
    }

    public ValueRange StartLifetime { get; set; } = 1f;

    public ValueRange StartSpeed { get; set; } = 1f;

    public ValueRange StartSize { get; set; } = 0.1f;

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Degrees.</summary>
    public ValueRange StartRotation { get; set; } = 0f;

    /// <summary>Degrees per second.</summary>
    public ValueRange RotationSpeed { get; set; } = 0f;

    /// <summary>Acceleration of every particle, in world units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Velocity damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>When set, the colour is multiplied by a blend from <c>From</c> at birth to <c>To</c> at death.</summary>
    public ColorRange? ColorOverLifetime { get; set; }

    /// <summary>When set, the size is multiplied by a blend from <c>Min</c> at birth to <c>Max</c> at death.</summary>
    public ValueRange? SizeOverLifetime { get; set; }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    public ParticleShape Shape { get; set; } = ParticleShape.Point;

    public float ShapeRadius { get; set; }

    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Setting a seed makes the following emissions repeatable, and those of the copies made from now on.</summary>
    public int Seed
    {
        set
        {
            _random = new ParticleRandom(value);
            _copySeeds = new CopySeeds(value);
        }
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a cycle that does not loop.</summary>
    public bool IsPlaying => _isPlaying;

    /// <summary>Playing, or with particles still alive.</summary>
    public bool IsAlive => _isPlaying || _count > 0;

    /// <summary>
    /// Seconds into the current cycle. A looping system with no rate, no bursts and nothing alive holds its cycle
    /// still, since the cycle then marks nothing; it goes on from there once it has something to emit.
    /// </summary>
    public float Time => _time;

    public int ParticleCount => _count;

    /// <summary>The live particles, valid until the next emission or simulation.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Turns particle positions into world positions: identity for world space, the node's matrix otherwise.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == SimulationSpace.Local ? Node.LocalToWorld : Matrix4x4.Identity;

    /// <summary>Starts a cycle from its beginning, emitting the bursts due at time 0 at once; does nothing while playing.</summary>
    public void Play()
    {
        if (_isPlaying)
        {
            return;
        }

        _isPlaying = true;
        IsIdle = false;
        _time = 0f;
        _emitDebt = 0;
        Reserve();
        EmitBursts(float.NegativeInfinity, 0f);
    }

    /// <summary>Stops emitting; live particles run out their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        _isPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || Node == null)
        {
            return;
        }

        var world = Node.LocalToWorld;
        for (var i = 0; i < count && Spawn(world); i++)
        {
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> game seconds: moves, ages and emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || (_count == 0 && !_isPlaying))
        {
            return;
        }

        Advance(dt);
        if (_isPlaying)
        {
            RunEmission(dt);
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop(clear: true);

    protected internal override void LateUpdate()
    {
        // A copy made in play has its first frame as it appears; its effects may play much later, mid-approach.
        if (_particles == null)
        {
            Reserve();
        }

        Simulate(Rumbo.Engine.Time.DeltaTime);

        // Most systems of a long road sit with nothing alive until their crushable is pressed, stopped or looping
        // with nothing to emit: the host passes over them until a play, an emission, a rate, bursts or the end of
        // looping give them work again. Without bursts a looping cycle's time changes no particle.
        IsIdle = _count == 0 && (!_isPlaying || (_loop && _rateOverTime <= 0f && (_bursts == null || _bursts.Count == 0)));
    }

    /// <summary>
    /// Copies of one template would otherwise draw the same random numbers and emit the same pattern side by
    /// side; each copy goes on from its own seed. The seed is the template's mixed with the copy's number, not
    /// a draw from the host, so a copy made when its stage loads emits what it would have emitted made later
    /// in play, and making copies early changes no other draw.
    /// </summary>
    internal override void OnCloned() => _random = new ParticleRandom(_copySeeds.Next());

    /// <summary>
    /// Grows the pool to its full size in one step: a stream that starts thin and thickens later (crumbs that
    /// follow a crush value) then never grows it frame by frame, and a burst never grows it when it fires. The
    /// first frame or play does it; a system made ahead of time (a pooled copy) may be given it then instead.
    /// </summary>
    public void Reserve()
    {
        var size = Math.Min(_maxParticles, LARGEST_RESERVED_POOL);
        if ((_particles?.Length ?? 0) < size)
        {
            Array.Resize(ref _particles, size);
        }
    }

    private void Advance(float dt)
    {
        var particles = _particles!;
        var gravity = Gravity;
        if (SimulationSpace == SimulationSpace.Local && gravity != Vector3.Zero)
        {
            gravity = Vector3.TransformNormal(gravity, Node.WorldToLocal);
        }

        var damping = 1f / (1f + (MathF.Max(Drag, 0f) * dt));
        var step = gravity * dt;
        var fade = new ColorBlend(ColorOverLifetime);
        var sizeOver = SizeOverLifetime;
        var sizeFrom = sizeOver?.Min ?? 1f;
        var sizeSpan = (sizeOver?.Max ?? 1f) - sizeFrom;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order is not kept: the last particle takes the dead one's place.
                particles[i] = particles[--_count];
                continue;
            }

            p.Velocity = (p.Velocity + step) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
            var t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (sizeFrom + (sizeSpan * t));
            if (fade.Enabled)
            {
                p.Color = fade.Apply(p.StartColor, t);
            }

            i++;
        }
    }

    private void RunEmission(float dt)
    {
        var start = _time;
        var end = _time + dt;
        var rate = MathF.Max(RateOverTime, 0f);
        _emitDebt += rate * dt;
        var due = (int)_emitDebt;
        _emitDebt -= due;

        while (end >= _duration)
        {
            EmitBursts(start, _duration);
            if (!Loop)
            {
                _isPlaying = false;
                _time = _duration;
                Emit(due);
                return;
            }

            end -= _duration;
            start = float.NegativeInfinity;
            EmitBursts(start, 0f);
            start = 0f;
        }

        EmitBursts(start, end);
        _time = end;
        Emit(due);
    }

    /// <summary>Emits the bursts whose time lies after <paramref name="after"/> and at or before <paramref name="until"/>.</summary>
    private void EmitBursts(float after, float until)
    {
        var bursts = Bursts;
        if (bursts == null)
        {
            return;
        }

        for (var i = 0; i < bursts.Count; i++)
        {
            var burst = bursts[i];
            if (burst.Time > after && burst.Time <= until)
            {
                Emit(burst.Count);
            }
        }
    }

    private bool Spawn(in Matrix4x4 world)
    {
        if (!EnsureRoom())
        {
            return false;
        }

        ref var p = ref _particles![_count++];
        IsIdle = false;
        var (position, direction) = ShapePoint();
        if (SimulationSpace == SimulationSpace.World)
        {
            position = Vector3.Transform(position, world);
            var turned = Vector3.TransformNormal(direction, world);
            direction = turned.LengthSquared() > 1e-12f ? Vector3.Normalize(turned) : direction;
        }

        p.Position = position;
        p.Velocity = direction * _random.Range(StartSpeed);
        p.Age = 0f;
        p.Lifetime = MathF.Max(_random.Range(StartLifetime), 1e-3f);
        p.StartSize = _random.Range(StartSize);
        p.StartColor = StartColor.Lerp(_random.Next());
        p.Rotation = _random.Range(StartRotation);
        p.RotationSpeed = _random.Range(RotationSpeed);
        p.Size = SizeOverLifetime is { } s ? p.StartSize * s.Min : p.StartSize;
        p.Color = new ColorBlend(ColorOverLifetime).Apply(p.StartColor, 0f);
        return true;
    }

    private bool EnsureRoom()
    {
        if (_count >= _maxParticles)
        {
            return false;
        }

        if (_particles == null || _count == _particles.Length)
        {
            var size = Math.Min(_maxParticles, Math.Max(INITIAL_POOL, (_particles?.Length ?? 0) * 2));
            Array.Resize(ref _particles, size);
        }

        return true;
    }

    /// <summary>A birth point and a unit direction in the node's local frame.</summary>
    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
                {
                    var direction = _random.OnUnitSphere();
                    return (direction * (ShapeRadius * MathF.Cbrt(_random.Next())), direction);
                }

            case ParticleShape.Cone:
                {
                    var angle = _random.Next() * MathF.Tau;
                    var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                    var disc = radial * (ShapeRadius * MathF.Sqrt(_random.Next()));

                    // Uniform over the cap of the cone: cos θ spread evenly between cos(angle) and 1.
                    var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
                    var cos = 1f - (_random.Next() * (1f - cosMax));
                    var sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
                    var around = _random.Next() * MathF.Tau;
                    var direction = new Vector3(sin * MathF.Cos(around), sin * MathF.Sin(around), cos);
                    return (disc, direction);
                }

            default:
                {
                    var direction = _random.OnUnitSphere();
                    var offset = ShapeRadius > 0 ? _random.OnUnitSphere() * (ShapeRadius * MathF.Cbrt(_random.Next())) : Vector3.Zero;
                    return (offset, direction);
                }
        }
    }

    /// <summary>
    /// The seeds of a template's copies, numbered in the order they are made. The one instance is shared by the
    /// template and its copies (a copy keeps the reference), so copies of copies go on counting.
    /// </summary>
    private sealed class CopySeeds
    {
        private readonly int _seed;
        private int _made;

        public CopySeeds(int seed) => _seed = seed;

        public int Next()
        {
            _made++;

            // A hash of the pair, so neighbouring numbers give unrelated streams.
            var x = unchecked((uint)_seed + (0x9E3779B9u * (uint)_made));
            x ^= x >> 16;
            x *= 0x7FEB352Du;
            x ^= x >> 15;
            x *= 0x846CA68Bu;
            x ^= x >> 16;
            return unchecked((int)x);
        }
    }

    /// <summary>A colour over lifetime taken apart once per frame, so each particle costs a few multiplies.</summary>
    private readonly struct ColorBlend
    {
        private readonly Vector4 _from;
        private readonly Vector4 _span;

        public ColorBlend(ColorRange? range)
        {
            Enabled = range.HasValue;
            var r = range ?? new ColorRange(Color.White, Color.White);
            _from = Channels(r.From) * (1f / 255f);
            _span = (Channels(r.To) * (1f / 255f)) - _from;
        }

        public bool Enabled { get; }

        public Color Apply(Color start, float t)
        {
            if (!Enabled)
            {
                return start;
            }

            var c = Channels(start) * (_from + (_span * t));
            return new Color((byte)(c.X + 0.5f), (byte)(c.Y + 0.5f), (byte)(c.Z + 0.5f), (byte)(c.W + 0.5f));
        }

        private static Vector4 Channels(Color c) => new(c.R, c.G, c.B, c.A);
    }
}
