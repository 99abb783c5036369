/*
 * Bends the mesh late: SetCrush only records the matrices, wheel and crush value of the latest
 * call, and BendMesh runs the costly wrap from them when the vertices are next needed. BoundBend
 * can give a box in between without writing a vertex. AllocateBuffers has to come first, since it
 * sizes the arrays that the wrap works in. Two sounds go with the squeeze, one on the first
 * confirmed crush and one as the crush value passes a threshold.
 */
using System.Numerics;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Rendering;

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
    /// <summary>
    /// Latch for the end sound: set when the sound is due and cleared by ResetVariant, so it is
    /// asked for once per reset.
    /// </summary>
    private bool _didSquashBack;

    // The wrap last handed over, written when the vertices are next read.
    private bool _wrapOwed;
    private Matrix4x4 _wrapToWorld;
    private Matrix4x4 _wrapToLocal;
    private Vector3 _wrapWheel;
    private float _wrapRadius;
    private float _wrapValue;

    protected override void AllocateBuffers()
    {
        base.AllocateBuffers();
        if (_mesh != null)
        {
            _normalDirections = new Vector3[_mesh.Normals.Length];
            _normalLengths = new float[_mesh.Normals.Length];
            CripplePass.SplitNormals(_mesh.Normals, _normalDirections, _normalLengths);
            _worldRest = new Vector3[_vertices.Length];
            _distances = new float[_vertices.Length];
        }
    }

    protected override void ResetVariant()
    {
        _didSquashBack = false;
        _wrapOwed = false;
    }

    /// <summary>
    /// Runs the wrap at most once per SetCrush: the flag drops first, and a further call with
    /// nothing owed leaves the mesh as last written.
    /// </summary>
    private protected override void BendMesh(Mesh mesh)
    {
        if (!_wrapOwed)
        {
            return;
        }

        _wrapOwed = false;
        CripplePass.Run(_vertices, _normalDirections, _normalLengths, mesh.Vertices, mesh.Normals, _worldRest, _distances, _wrapToWorld, _wrapToLocal,
            _wrapWheel, _wrapRadius, _wrapValue, _inflationMultiplier, _squashOffset);
    }

    private protected override MeshParts BentParts => MeshParts.Positions | MeshParts.Normals;

    /// <summary>
    /// With a wrap owed, the mesh still holds the older shape, so the box is worked out from the
    /// rest bounds and the recorded wheel instead.
    /// </summary>
    private protected override bool BoundBend(Mesh mesh, out Vector3 min, out Vector3 max)
    {
        if (!_wrapOwed)
        {
            (min, max) = mesh.WrittenBounds();
            return true;
        }

        (min, max) = CripplePass.Bound(RestBounds, _wrapToWorld, _wrapToLocal, _wrapWheel, _wrapRadius, _inflationMultiplier);
        return true;
    }

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        if (_mesh != null && _meshFilter != null)
        {
            // Copied now because the wrap runs later, when the node or the wheel may have moved
            // on. Several calls before one read leave just the last to be wrapped.
            var holder = _meshFilter.Node;
            _wrapToWorld = holder.LocalToWorld;
            _wrapToLocal = holder.WorldToLocal;
            _wrapWheel = WheelPosition;
            _wrapRadius = WheelRadius;
            _wrapValue = normalizedValue;
            _wrapOwed = true;
            OweBend();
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
