using System.Numerics;
using Rumbo.Definitions;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Crushables;

/// <summary>
/// A jelly: nudged along the road on first contact, it splashes and wobbles, every vertex drifting along a
/// direction of its own by how deep the wheel presses, most on the side the wheel comes from.
/// </summary>
internal class VertexDistortionCrushable : BaseCrushable
{
    internal float _splashDistance;
    internal AudioSource? _squashSound;
    internal Rigidbody? _body;

    private protected override Rigidbody? LooseBody => _body;
    internal ParticleSystem? _splashVFX;
    internal MeshRenderer? _meshRenderer;
    internal Vector3 _multiplyDistortion = Vector3.One;

    /// <summary>Which of the three approach sounds comes next; 4 once all have played.</summary>
    public int soundPlace = 1;

    private Vector3[] _randomNormals = [];
    private Penetration.Placed _placed;

    // The last pass pressed nothing and had nothing under the disc, through these matrices: its vertices are
    // the rest positions carried there and back, which a pass with nothing pressed writes again.
    private bool _idleWritten;
    private Matrix4x4 _idleToWorld;
    private Matrix4x4 _idleToLocal;
    private bool _isDisplaced;
    private bool _isSplashed;

    /// <summary>Each vertex's own direction of drift.</summary>
    internal Vector3[] RandomDirections => _randomNormals;

    public override void Initialize(CarConfig wheelParams, float scale, ProductDefinition product)
    {
        base.Initialize(wheelParams, scale, product);
        TurnAboutVertical(RandomRange(-360f, 360f));
        _isDisplaced = false;
        _isSplashed = false;
    }

    protected override void ResetVariant()
    {
        soundPlace = 1;
        _idleWritten = false;
    }

    protected override void AllocateBuffers()
    {
        base.AllocateBuffers();
        _randomNormals = new Vector3[_vertices.Length];
        _worldRest = new Vector3[_vertices.Length];
        if (SourceMesh is { } source)
        {
            // Shared by every copy of the look and made by the first; here rather than in its first frame.
            _ = SeamGroups.Of(source);
        }
    }

    // The directions are drawn from the run's random numbers at the copy's first frame, as they always were.
    protected override void Prepare()
    {
        base.Prepare();
        _placed = default;
        _idleWritten = false;
        if (SourceMesh is not { } source || source.VertexCount != _vertices.Length)
        {
            return;
        }

        // Vertices duplicated along seams share one direction, so the surface never tears open.
        var seams = SeamGroups.Of(source);
        for (var i = 0; i < _randomNormals.Length; i++)
        {
            if (_randomNormals[i] != Vector3.Zero)
            {
                continue;
            }

            var direction = DeformMath.SafeNormalize(new Vector3(RandomRange(-1f, 1f), RandomRange(-1f, 1f), RandomRange(-1f, 1f)));
            foreach (var j in seams.Near(i))
            {
                _randomNormals[j] = direction;
            }
        }
    }

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        var v = normalizedValue;
        PlayApproachSound(v);
        if (_mesh == null || _meshFilter == null)
        {
            return;
        }

        var holder = _meshFilter.Node;
        var toWorld = holder.LocalToWorld;
        var wheel = WheelPosition;
        var radius = WheelRadius;
        var penetration = Penetration.Measure(_vertices, _worldRest, ref _placed, toWorld, wheel, radius, default, out _);
        if (!_isDisplaced && penetration > 0f)
        {
            _isDisplaced = true;
            _body?.AddImpulseAtPosition(Vector3.UnitX, Node.Position + Vector3.UnitY);
        }

        if (!_isSplashed && v > _splashDistance)
        {
            _isSplashed = true;
            _splashVFX?.Play();
        }

        var toLocal = holder.WorldToLocal;
        var idle = penetration == 0f && Penetration.DiscMisses(_placed, wheel, radius);
        if (idle && _idleWritten && _idleToWorld == toWorld && _idleToLocal == toLocal)
        {
            // Nothing pressed and nothing under the disc: the pass would write each rest position through the
            // same two matrices again, as the last pass did.
            return;
        }

        var renderer = _meshRenderer ?? _meshFilter;
        DeformMath.Bounds((renderer.SharedMesh ?? _mesh).Vertices, out var localMin, out var localMax);
        DeformMath.WorldXRange(localMin, localMax, renderer.Node.LocalToWorld, out var minX, out var maxX);
        DistortionPass.Run(_worldRest, _randomNormals, _mesh.Vertices, toLocal, wheel, radius, penetration, minX, maxX, _multiplyDistortion);
        StoreMesh();
        _idleWritten = idle;
        _idleToWorld = toWorld;
        _idleToLocal = toLocal;
    }

    public override void CrushConfirm()
    {
        var wasCrushed = _isCrushed;
        base.CrushConfirm();
        if (!wasCrushed)
        {
            _squashSound?.Play();
        }
    }

    private void PlayApproachSound(float v)
    {
        var next = soundPlace switch
        {
            1 when v > -0.6f => 2,
            2 when v > -0.3f => 3,
            3 when v > 0f => 4,
            _ => soundPlace,
        };

        if (next == soundPlace)
        {
            return;
        }

        soundPlace = next;
        if (_squashSound != null)
        {
            _squashSound.Pitch = RandomRange(0.1f, 0.6f);
            _squashSound.Play();
        }
    }
}
