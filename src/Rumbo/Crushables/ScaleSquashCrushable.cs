using Rumbo.Engine.Rendering;

namespace Rumbo.Crushables;

/// <summary>
/// Squeezes its mesh down and out sideways, most when the car is level with it. Its reach comes from the wheel's
/// geometry: how far ahead a wheel 0.15 larger than the real one first touches the top of the mesh.
/// </summary>
internal class ScaleSquashCrushable : BaseCrushable
{
    private const float REACH_MARGIN = 0.15f;

    internal float _widthSqueeze = 0.3f;
    internal float _heightSqueeze = 0.8f;

    private float _collisionDistance;
    private bool _reachPending;

    // The squeeze last handed over, written when the vertices are next read.
    private bool _squeezeOwed;
    private float _squeeze;

    /// <summary>Worked out once, from the wheel radius at preparation; later wheel sizes do not change it.</summary>
    public override float GetMaxCollisionDistance() => _collisionDistance;

    protected override void Prepare()
    {
        base.Prepare();
        ComputeReach();
    }

    /// <summary>A pooled one works its reach out again at its next preparation, from the wheel as it is then.</summary>
    protected override void ResetVariant()
    {
        _reachPending = true;
        _squeezeOwed = false;
    }

    public override void Initialize(Rumbo.Definitions.CarConfig wheelParams, float scale, Rumbo.Definitions.ProductDefinition product)
    {
        base.Initialize(wheelParams, scale, product);
        if (_reachPending)
        {
            _reachPending = false;
            ComputeReach();
        }
    }

    private void ComputeReach()
    {
        if (_mesh == null || _meshFilter == null)
        {
            return;
        }

        var a = WheelRadius;
        var (min, max) = _mesh.Bounds();
        var m = _meshFilter.Node.TransformDirection((max - min) * 0.5f).Length();
        var outer = a + REACH_MARGIN;
        var inner = a - m;

        // A wheel too small to reach over the mesh at all has no reach of its own, not a NaN one.
        _collisionDistance = MathF.Sqrt(MathF.Max(0f, (outer * outer) - (inner * inner)));
    }

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        if (_mesh == null)
        {
            return;
        }

        _squeeze = 1f - MathF.Abs(normalizedValue);
        _squeezeOwed = true;
        OweBend();
    }

    private protected override void BendMesh(Mesh mesh)
    {
        if (_squeezeOwed)
        {
            _squeezeOwed = false;
            SquashPass.Run(_vertices, mesh.Vertices, _squeeze, _widthSqueeze, _heightSqueeze);
        }
    }

    private protected override bool BoundBend(Mesh mesh, out System.Numerics.Vector3 min, out System.Numerics.Vector3 max)
    {
        if (!_squeezeOwed)
        {
            (min, max) = mesh.WrittenBounds();
            return true;
        }

        (min, max) = SquashPass.Bound(RestBounds.Min, RestBounds.Max, _squeeze, _widthSqueeze, _heightSqueeze);
        return true;
    }
}
