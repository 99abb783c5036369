using System.Numerics;
using Rumbo.Engine.Audio;

namespace Rumbo.Crushables;

/// <summary>
/// Swells, then wraps its mesh around the wheel as the car passes: pressed flat under it and pushed out around
/// it, never below the road, with its normals turned towards the wheel so the dent shows in the light.
/// </summary>
internal class VertexCripleCrushable : BaseCrushable
{
    private const float PITCH_SPREAD = 0.1f;

    internal Vector3 _inflationMultiplier = Vector3.One;
    internal float _squashOffset = 0.3f;
    internal AudioSource? _squashSound;
    internal AudioSource? _squashSoundEnd;
    internal float _atSquashBack = 0.3f;

    private Vector3[] _normalDirections = [];
    private float[] _normalLengths = [];
    private float[] _distances = [];
    private bool _didSquashBack;

    protected override void Prepare()
    {
        base.Prepare();
        if (_mesh != null)
        {
            _normalDirections = new Vector3[_mesh.Normals.Length];
            _normalLengths = new float[_mesh.Normals.Length];
            CripplePass.SplitNormals(_mesh.Normals, _normalDirections, _normalLengths);
            _worldRest = new Vector3[_vertices.Length];
            _distances = new float[_vertices.Length];
        }
    }

    protected override void ResetVariant() => _didSquashBack = false;

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        if (_mesh != null && _meshFilter != null)
        {
            var holder = _meshFilter.Node;
            CripplePass.Run(_vertices, _normalDirections, _normalLengths, _mesh.Vertices, _mesh.Normals, _worldRest, _distances, holder.LocalToWorld, holder.WorldToLocal,
                WheelPosition, WheelRadius, normalizedValue, _inflationMultiplier, _squashOffset);
            StoreMesh();
        }

        if (!_didSquashBack && _crushValue > _atSquashBack)
        {
            _didSquashBack = true;
            PlayNearPitch(_squashSoundEnd);
        }
    }

    public override void CrushConfirm()
    {
        var wasCrushed = _isCrushed;
        base.CrushConfirm();
        if (!wasCrushed)
        {
            PlayNearPitch(_squashSound);
        }
    }

    private void PlayNearPitch(AudioSource? source)
    {
        if (source == null)
        {
            return;
        }

        source.Pitch = RandomRange(source.Pitch - PITCH_SPREAD, source.Pitch + PITCH_SPREAD);
        source.Play();
    }
}
