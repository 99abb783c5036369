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
public class InflatePopCrushable : InflatingCrushable
{
    private const float POP_SECONDS = 3f;
    private const float POP_RATE = 3f;

    internal AudioSource? _popSound;

    private Vector3[] _popTargets = [];

    [Inject]
    internal PowerEngine? PowerEngine { get; set; }

    private float Speed => PowerEngine?.Speed ?? 0f;

    protected override void Prepare()
    {
        base.Prepare();
        _popTargets = new Vector3[_vertices.Length];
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
        // Targets are taken once, from the swollen shape, and stay fixed in world space for the
        // whole burst.
        PopPass.Targets(_mesh.Vertices, _popTargets, holder.LocalToWorld, holder.Position);
        var elapsed = 0f;
        while (true)
        {
            // Each step covers a share of the gap still left, 0.02 * 3 = 6% in a 20 ms frame, so
            // the vertices slow down as they near the road.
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
