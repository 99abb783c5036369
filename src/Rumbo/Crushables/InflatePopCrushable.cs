using System.Collections;
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Rendering;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Power;

namespace Rumbo.Crushables;

/// <summary>
/// Swells around the wheel like a balloon pressed by a finger; once a large enough share of it is pressed in, it
/// pops: its surface flies outwards and drops flat on the road. The pop confirms the crush.
/// </summary>
internal class InflatePopCrushable : InflatingCrushable
{
    private const float POP_SECONDS = 3f;
    private const float POP_RATE = 3f;

    // Three seconds of steps at 60 frames a second; a slower record is written out as it fills.
    private const int POP_STEPS_HELD = 192;

    internal AudioSource? _popSound;

    private Vector3[] _popTargets = [];

    // The pop as recorded since the vertices were last read: whether its targets are still to be taken from the
    // swollen mesh, and the steps towards them, each a share of the way, all under one transform.
    private bool _targetsOwed;
    private Matrix4x4 _targetsToWorld;
    private Vector3 _targetsCenter;
    private float[] _steps = [];
    private int _stepsOwed;
    private Matrix4x4 _stepsToWorld;
    private Matrix4x4 _stepsToLocal;
    private (Vector3 Min, Vector3 Max) _targetsBounds;

    [Inject]
    internal PowerEngine? PowerEngine { get; set; }

    private float Speed => PowerEngine?.Speed ?? 0f;

    protected override void AllocateBuffers()
    {
        base.AllocateBuffers();
        _popTargets = new Vector3[_vertices.Length];
        _steps = new float[POP_STEPS_HELD];
    }

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        if (_didSquashBack)
        {
            return;
        }

        var outside = Inflate();
        if (outside < 0)
        {
            return;
        }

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

        if (pressed > _inflate.AtSquashBack)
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
        _targetsToWorld = holder.LocalToWorld;
        _targetsCenter = holder.Position;
        _targetsOwed = true;
        OweBend();
        var elapsed = 0f;
        while (true)
        {
            OwePopStep(holder.LocalToWorld, holder.WorldToLocal, Time.DeltaTime * POP_RATE);
            yield return null;
            elapsed += Time.DeltaTime;
            if (elapsed >= POP_SECONDS)
            {
                yield break;
            }
        }
    }

    /// <summary>
    /// Records one step of the pop. Steps taken under one transform fold into one bend; a holder that moved, or
    /// a full record, has the steps so far written first, so the vertices end where stepping every frame leaves them.
    /// </summary>
    private void OwePopStep(in Matrix4x4 toWorld, in Matrix4x4 toLocal, float t)
    {
        if (_stepsOwed > 0 && (_stepsOwed == _steps.Length || toWorld != _stepsToWorld || toLocal != _stepsToLocal))
        {
            _mesh?.Settle();
        }

        _stepsToWorld = toWorld;
        _stepsToLocal = toLocal;
        _steps[_stepsOwed++] = t;
        OweBend();
    }

    private protected override void BendMesh(Mesh mesh)
    {
        base.BendMesh(mesh);
        if (_targetsOwed)
        {
            _targetsOwed = false;
            PopPass.Targets(mesh.Vertices, _popTargets, _targetsToWorld, _targetsCenter);
            _targetsBounds = MeshBounds.Of(_popTargets);
        }

        for (var i = 0; i < _stepsOwed; i++)
        {
            PopPass.Step(mesh.Vertices, _popTargets, _stepsToWorld, _stepsToLocal, _steps[i]);
        }

        _stepsOwed = 0;
    }

    /// <summary>
    /// Each step moves a vertex's world position part of the way to its target, so the steps keep it in the box
    /// around where it stands and the targets' box. The targets themselves come from the swollen mesh, so a pop
    /// whose targets are still owed cannot say without bending.
    /// </summary>
    private protected override bool BoundBend(Mesh mesh, out Vector3 min, out Vector3 max)
    {
        if (_targetsOwed)
        {
            min = default;
            max = default;
            return false;
        }

        if (_stepsOwed == 0)
        {
            (min, max) = SwellBound(mesh);
            return true;
        }

        var (low, high) = SwellBound(mesh);
        var world = MeshBounds.Union(MeshBounds.Transform(low, high, _stepsToWorld), _targetsBounds);
        (min, max) = MeshBounds.Transform(world.Min, world.Max, _stepsToLocal);
        return true;
    }

    protected override void ResetVariant()
    {
        base.ResetVariant();
        _targetsOwed = false;
        _stepsOwed = 0;
    }
}
