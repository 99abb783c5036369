using System.Numerics;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Tweening;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Power;
using Rumbo.Services.Vibration;
using Rumbo.TesselTools.Utils;
using Rumbo.World;

namespace Rumbo.Crushables;

/// <summary>
/// A product standing on the road. The spawner initialises it, then hands it a crush value every frame while
/// the wheel is near: -1 when the wheel comes within reach, 0 when the car is level with it, towards +1 as the
/// car leaves. The crushable turns the value into its deformation, particles and sounds, and confirms the crush
/// exactly once: its callback is raised with its product, its crush effects play, the camera shakes and the
/// phone vibrates. The variants override the deformation and, for some, the moment of confirmation.
/// </summary>
public class BaseCrushable : InjectConsumer, IMeshBend
{
    private const float CRUSH_PITCH_MIN = 0.85f;
    private const float CRUSH_PITCH_MAX = 1.15f;
    private const float AFTER_CRASH_SCALE_SECONDS = 0.3f;

    /// <summary>The crushable id that products and spawn settings name.</summary>
    public string Id = "";

    // Authored per template.
    internal MeshRenderer? _meshFilter;
    internal float _collectionValue;
    internal bool _isManualCollect;
    internal AnimationCurve _resistanceCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    internal bool _shouldRandomRotate;
    internal BoxCollider? _boundsCollider;
    internal ParticleSystem? _continuousParticles;
    internal float _particlesCount = 500f;
    internal ParticleSystem? _explosionParticles;
    internal float _continuousParticlesValue = -0.3f;
    internal Vector3 _scaleToAfterCrash = Vector3.One;

    /// <summary>Press sounds played so far: 0 none, 1 the up clip, 2 the down clip.</summary>
    public int lastSoundPlayed;

    public float Volume = 0.6f;

    public AudioClip[] UpClips = [];

    public AudioClip[] DownClips = [];

    public AudioClip[] CrushClips = [];

    // Set at run time.
    protected float _crushValue = -1f;
    protected Mesh? _mesh;
    protected Vector3[] _vertices = [];
    protected CarConfig? _wheelParams;
    protected float _wheelScale;
    protected ProductDefinition? _product;
    protected AudioSource? _audioSource;
    protected bool _isCrushed;
    protected bool _isTouched;

    private bool _isPrepared;
    private bool _buffersMade;
    private FreshState? _fresh;
    private Vector3[]? _restNormals;

    /// <summary>Scratch space for the rest positions in world space, for the variants that need it.</summary>
    private protected Vector3[] _worldRest = [];

    /// <summary>The template's mesh this instance copied, shared by every copy of the template.</summary>
    private protected Mesh? SourceMesh { get; private set; }

    /// <summary>Raised once, on confirmation, with the product this crushable pays for. The spawner sets it.</summary>
    public Action<ProductDefinition>? OnCrushed { get; set; }

    /// <summary>The node's world X; 0 once the node is gone.</summary>
    public float XPos => Node is { IsDestroyed: false } ? Node.Position.X : 0f;

    /// <summary>The wheel's radius as it is now: the car's radius times the strength upgrade's scale.</summary>
    public float WheelRadius => (_wheelParams?.Radius ?? 0f) * _wheelScale;

    public bool IsTouched => _isTouched;

    public bool IsCrushed => _isCrushed;

    public BoxCollider? BoundsCollider
    {
        get => _boundsCollider;
        internal set => _boundsCollider = value;
    }

    private Random? _random;

    /// <summary>The source of every random value this crushable draws: the run's own unless a test gives one.</summary>
    internal Random Random
    {
        get => _random ??= Host.Random;
        set => _random = value;
    }

    /// <summary>Where the wheel's centre is (W in the deformation rules).</summary>
    protected Vector3 WheelPosition => WheelNode?.Position ?? Vector3.Zero;

    /// <summary>The car's wheel node.</summary>
    internal Node? WheelNode { get; set; }

    /// <summary>The power engine's smoothed speed, read through the engine that was started last.</summary>
    protected static float EngineSpeed => PowerEngine.instance?.Speed ?? 0f;

    public float GetCrushValue() => _crushValue;

    public void SetNewScale(float scale) => _wheelScale = scale;

    /// <summary>Called by the spawner right after the node is created.</summary>
    public virtual void Initialize(CarConfig wheelParams, float scale, ProductDefinition product)
    {
        _isCrushed = false;
        _isTouched = false;
        _wheelParams = wheelParams;
        _wheelScale = scale;
        _product = product;
        OnCrushed = null;
        lastSoundPlayed = 0;
        _crushValue = -1f;
        _audioSource = Node.GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        _audioSource.Volume = Volume;
        if (_shouldRandomRotate)
        {
            TurnAboutVertical(RandomRange(-360f, 360f));
        }
    }

    /// <summary>The resistance over the approach; no flow of the game reads it.</summary>
    public virtual float GetCurrentResistance()
    {
        if (!_isTouched || _crushValue >= 0f)
        {
            return 0f;
        }

        return _resistanceCurve.Evaluate((_crushValue + 1f) * _resistanceCurve.LastKeyTime);
    }

    /// <summary>Runs once, before the first frame or the first crush value, whichever comes first.</summary>
    protected virtual void Prepare() => MakeBuffers();

    /// <summary>
    /// Makes what this copy keeps for all its lives: its own mesh, the rest positions and the kinds' scratch
    /// arrays, all from the mesh at rest. The pool calls it when it fills at a stage's load, so the copy's first
    /// frame on the road allocates nothing; otherwise <see cref="Prepare"/> does. Nothing here may draw a random
    /// number or read the wheel: those wait for <see cref="Prepare"/>, at the copy's first frame.
    /// </summary>
    internal void MakeBuffers()
    {
        if (_buffersMade)
        {
            return;
        }

        _buffersMade = true;
        AllocateBuffers();
    }

    /// <summary>The kinds add their own scratch arrays after the base's; see <see cref="MakeBuffers"/>.</summary>
    protected virtual void AllocateBuffers()
    {
        if (_meshFilter == null)
        {
            return;
        }

        SourceMesh = _meshFilter.SharedMesh;
        _mesh = _meshFilter.Mesh;
        if (_mesh != null)
        {
            _vertices = (Vector3[])_mesh.Vertices.Clone();
            _restNormals = (Vector3[])_mesh.Normals.Clone();
            RestBounds = MeshBounds.Of(_vertices);
        }
    }

    /// <summary>The box around the rest positions, in the mesh's own space.</summary>
    private protected (Vector3 Min, Vector3 Max) RestBounds { get; private set; }

    /// <summary>Notes the state of a new copy, which <see cref="ResetForPool"/> brings back.</summary>
    internal void CaptureFreshState() => _fresh = new FreshState(Node);

    /// <summary>
    /// Puts a crushable that leaves the road back into the state of a new copy, for the pool: its node tree, its
    /// mesh at rest, its running tasks, tweens, particles and sounds stopped, its own flags cleared. What
    /// <see cref="Initialize"/> sets is left to it.
    /// </summary>
    internal void ResetForPool()
    {
        StopAllTasks();
        Release();
        _fresh?.Restore();
        if (_mesh != null && _restNormals != null)
        {
            _mesh.DropOwedBend();
            _vertices.CopyTo(_mesh.Vertices, 0);
            _restNormals.CopyTo(_mesh.Normals, 0);
            _mesh.MarkChanged(MeshParts.Positions | MeshParts.Normals);
        }

        OnCrushed = null;
        _isCrushed = false;
        _isTouched = false;
        _crushValue = -1f;
        lastSoundPlayed = 0;
        ResetVariant();
    }

    /// <summary>The body the wheel pushes about, for the kinds that have one loose on the road.</summary>
    private protected virtual Rigidbody? LooseBody => null;

    /// <summary>Whether the loose body stands held still, out of the physics, until the car comes near.</summary>
    internal bool IsHeld { get; private set; }

    /// <summary>
    /// Holds the loose body still and out of the simulation (kinematic) while the car is far ahead of it, or has
    /// left it behind out of view: ahead it rests on its floor anyway, behind nothing can reach it any more, and
    /// a held body costs the physics nothing.
    /// </summary>
    internal void Hold()
    {
        if (LooseBody is { } body && !IsHeld)
        {
            IsHeld = true;
            body.IsKinematic = true;
        }
    }

    /// <summary>Whether the kind has a body loose on the road, which the crush pass holds while the car is far.</summary>
    internal bool HasLooseBody => LooseBody != null;

    /// <summary>Where the loose body has been pushed to along the road; the crushable's own X without one.</summary>
    internal float LooseBodyX => LooseBody?.Node is { IsDestroyed: false } node ? node.Position.X : XPos;

    /// <summary>Lets the loose body move again, awake, before the wheel can reach it.</summary>
    internal void Release()
    {
        if (IsHeld)
        {
            IsHeld = false;
            if (LooseBody is { } body)
            {
                body.IsKinematic = false;
            }
        }
    }

    /// <summary>Called when the pool hands the crushable out again, after it is switched on and before its spawn.</summary>
    internal void OnTakenFromPool() => _fresh?.Wake();

    /// <summary>Clears what a variant keeps of its last life and <see cref="Initialize"/> does not set again.</summary>
    protected virtual void ResetVariant()
    {
    }

    /// <summary>How far from the car the crushable starts to feel the wheel: half its bounding box's diagonal.</summary>
    public virtual float GetMaxCollisionDistance() => _boundsCollider != null ? _boundsCollider.Bounds.Extents.Length() : 0f;

    public virtual void SetCrush(float normalizedValue)
    {
        EnsurePrepared();
        var v = normalizedValue;
        _crushValue = v;
        if (!_isManualCollect && !_isCrushed && v > _collectionValue)
        {
            CrushConfirm();
        }

        if (_continuousParticles != null && v > _continuousParticlesValue)
        {
            _continuousParticles.RateOverTime = _isCrushed ? 0f : DeformMath.Clamp01(v + 1f) * _particlesCount;
        }

        PlayPressSounds(v);
        _isTouched = true;
    }

    public virtual void CrushConfirm()
    {
        if (_isCrushed)
        {
            return;
        }

        if (_product != null)
        {
            OnCrushed.SafeInvoke(_product, true);
        }

        _explosionParticles?.Play();
        if (_scaleToAfterCrash != Vector3.One)
        {
            Node.TweenScale(_scaleToAfterCrash, AFTER_CRASH_SCALE_SECONDS).SetEase(Ease.OutBack);
        }

        Shakeable.Instance?.Shake(0.1f + (0.1f * Random.NextSingle()));
        DeviceVibration.Vibrate(1f);
        _isCrushed = true;
        if (CrushClips.Length > 0 && _audioSource != null)
        {
            _audioSource.Pitch = RandomRange(CRUSH_PITCH_MIN, CRUSH_PITCH_MAX);
            _audioSource.PlayOneShot(CrushClips[Random.Next(CrushClips.Length)]);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        CrushLayers.ApplyCollisionRules();
    }

    protected override void Start() => EnsurePrepared();

    protected override void OnDestroy() => Node.KillTweens();

    protected void EnsurePrepared()
    {
        if (_isPrepared)
        {
            return;
        }

        _isPrepared = true;
        Prepare();
    }

    /// <summary>A uniform random value in [min, max].</summary>
    protected float RandomRange(float min, float max) => min + ((max - min) * Random.NextSingle());

    /// <summary>Turns the node about the world's vertical axis.</summary>
    protected void TurnAboutVertical(float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        NodeRotation.SetWorld(Node, Quaternion.Concatenate(NodeRotation.World(Node), turn));
    }

    /// <summary>Stores edited vertex positions into this instance's mesh.</summary>
    protected void StoreMesh() => _mesh?.MarkChanged(MeshParts.Positions);

    /// <summary>
    /// Owes this instance's mesh the deformation just recorded: <see cref="BendMesh"/> writes it the first time
    /// something reads the vertices (the drawing, once a frame), and never when nothing does.
    /// </summary>
    private protected void OweBend() => _mesh?.Defer(this);

    /// <summary>Writes every deformation recorded since the last bend, in the order recorded.</summary>
    private protected virtual void BendMesh(Mesh mesh)
    {
    }

    /// <summary>The parts of the mesh <see cref="BendMesh"/> writes.</summary>
    private protected virtual MeshParts BentParts => MeshParts.Positions;

    /// <summary>
    /// A box in the mesh's space that holds the vertices as <see cref="BendMesh"/> would leave them, worked out
    /// from the recorded inputs without bending; false when the kind cannot say, and then the mesh is bent to
    /// find out.
    /// </summary>
    private protected virtual bool BoundBend(Mesh mesh, out Vector3 min, out Vector3 max)
    {
        min = default;
        max = default;
        return false;
    }

    void IMeshBend.Bend(Mesh mesh)
    {
        BendMesh(mesh);
        mesh.MarkChanged(BentParts);
    }

    bool IMeshBend.TryBound(Mesh mesh, out Vector3 min, out Vector3 max) => BoundBend(mesh, out min, out max);

    private void PlayPressSounds(float v)
    {
        if (UpClips.Length == 0 || _audioSource == null)
        {
            return;
        }

        _audioSource.Pitch = Math.Clamp(EngineSpeed * 100f, 0.5f, 1.5f);
        if (_isCrushed)
        {
            return;
        }

        var k = DeformMath.Clamp01(v + 1f);
        if (k > 0.6f && lastSoundPlayed == 0)
        {
            _audioSource.PlayOneShot(UpClips[Random.Next(UpClips.Length)]);
            lastSoundPlayed = 1;
        }

        if (lastSoundPlayed == 1 && k > 0.7f && UpClips.Length >= 2)
        {
            var clips = DownClips.Length > 0 ? DownClips : UpClips;
            _audioSource.PlayOneShot(clips[Random.Next(clips.Length)]);
            lastSoundPlayed = 2;
        }
    }
}
