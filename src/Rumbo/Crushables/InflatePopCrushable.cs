using System.Collections;
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Power;

namespace Rumbo.Crushables;

/// <summary>
/// Swells around the wheel like a balloon pressed by a finger; once a large enough share of it is pressed in, it
/// pops: its surface flies outwards and drops flat on the road. The pop confirms the crush.
/// </summary>
internal class InflatePopCrushable : BaseCrushable
{
    private const float POP_SECONDS = 3f;
    private const float POP_RATE = 3f;

    internal Vector3 _inflationMultiplier = Vector3.One;
    internal bool _shouldDisplaceSquashed = true;
    internal bool _shouldCapY = true;
    internal bool _shouldLerpOutFloor = true;
    internal float _floorLerpOutExpo = 2f;
    internal AudioSource? _squashSound;
    internal AudioSource? _popSound;
    internal float _atSquashBack = 0.3f;

    private bool _didSquashBack;
    private int[] _outside = [];
    private Vector3[] _popTargets = [];

    [Inject]
    internal PowerEngine? PowerEngine { get; set; }

    private float Speed => PowerEngine?.Speed ?? 0f;

    public override void Initialize(Rumbo.Definitions.CarConfig wheelParams, float scale, Rumbo.Definitions.ProductDefinition product)
    {
        base.Initialize(wheelParams, scale, product);
        _didSquashBack = false;
    }

    protected override void Prepare()
    {
        base.Prepare();
        _outside = new int[_vertices.Length];
        _worldRest = new Vector3[_vertices.Length];
        _popTargets = new Vector3[_vertices.Length];
    }

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        if (_didSquashBack || _mesh == null || _meshFilter == null)
        {
            return;
        }

        var holder = _meshFilter.Node;
        var toWorld = holder.LocalToWorld;
        var toLocal = holder.WorldToLocal;
        var settings = new InflateSettings(_inflationMultiplier, _shouldDisplaceSquashed, _shouldCapY, _shouldLerpOutFloor, _floorLerpOutExpo);
        var outside = InflatePass.Run(_vertices, _mesh.Vertices, _outside, _worldRest, toWorld, toLocal, WheelPosition, WheelRadius, settings);
        var pressed = _vertices.Length == 0 ? 0f : 1f - ((float)outside / _vertices.Length);
        if (pressed > 0f && _squashSound != null)
        {
            if (!_squashSound.IsPlaying)
            {
                _squashSound.Play();
            }

            _squashSound.Pitch = DeformMath.Lerp(0.3f, 1.7f, Speed);
            _squashSound.Volume = DeformMath.Lerp(0f, 1f, Speed / 0.3f);
        }

        StoreMesh();
        if (pressed > _atSquashBack)
        {
            _didSquashBack = true;
            _squashSound?.Stop();
            CrushConfirm();
            StartTask(Pop());
            _popSound?.Play();
        }
    }

    private IEnumerator Pop()
    {
        if (_mesh == null || _meshFilter == null)
        {
            yield break;
        }

        var holder = _meshFilter.Node;
        PopPass.Targets(_mesh.Vertices, _popTargets, holder.LocalToWorld, holder.Position);
        var elapsed = 0f;
        while (true)
        {
            PopPass.Step(_mesh.Vertices, _popTargets, holder.LocalToWorld, holder.WorldToLocal, Time.DeltaTime * POP_RATE);
            StoreMesh();
            yield return null;
            elapsed += Time.DeltaTime;
            if (elapsed >= POP_SECONDS)
            {
                yield break;
            }
        }
    }
}
