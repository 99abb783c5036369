using System.Numerics;
using Rumbo.Definitions;
using Rumbo.Engine.Audio;

namespace Rumbo.Crushables;

/// <summary>Swells around the wheel while it is pressed and settles back as the wheel rolls off; it never bursts.</summary>
internal class VertexInflateCrushable : BaseCrushable
{
    internal Vector3 _inflationMultiplier = Vector3.One;
    internal bool _shouldDisplaceSquashed = true;
    internal bool _shouldCapY = true;
    internal bool _shouldLerpOutFloor = true;
    internal float _floorLerpOutExpo = 2f;
    internal AudioSource? _squashSound;
    internal AudioSource? _squashSoundEnd;
    internal float _atSquashBack = 0.3f;

    private bool _didSquashBack;
    private int[] _outside = [];

    public override void Initialize(CarConfig wheelParams, float scale, ProductDefinition product)
    {
        base.Initialize(wheelParams, scale, product);
        _didSquashBack = false;
    }

    protected override void Prepare()
    {
        base.Prepare();
        _outside = new int[_vertices.Length];
        _worldRest = new Vector3[_vertices.Length];
    }

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        if (_mesh != null && _meshFilter != null)
        {
            var holder = _meshFilter.Node;
            var settings = new InflateSettings(_inflationMultiplier, _shouldDisplaceSquashed, _shouldCapY, _shouldLerpOutFloor, _floorLerpOutExpo);
            InflatePass.Run(_vertices, _mesh.Vertices, _outside, _worldRest, holder.LocalToWorld, holder.WorldToLocal, WheelPosition, WheelRadius, settings);
            StoreMesh();
        }

        if (!_didSquashBack && _crushValue > _atSquashBack)
        {
            _didSquashBack = true;
            _squashSoundEnd?.Play();
        }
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
}
