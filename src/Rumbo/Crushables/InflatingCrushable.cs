using System.Numerics;
using Rumbo.Definitions;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Rendering;

namespace Rumbo.Crushables;

/// <summary>
/// The part the two inflating kinds share: their authored swell, their squash sound and the press-and-swell
/// pass run from the rest positions on every crush value.
/// </summary>
internal abstract class InflatingCrushable : BaseCrushable
{
    internal InflateSettings _inflate = new();
    internal AudioSource? _squashSound;

    private protected bool _didSquashBack;
    private int[] _outside = [];
    private Penetration.Placed _placed;

    // The inputs of the swell last measured, written when the vertices are next read.
    private bool _swellOwed;
    private Matrix4x4 _swellToWorld;
    private Matrix4x4 _swellToLocal;
    private Vector3 _swellWheel;
    private float _swellRadius;
    private float _swellPenetration;
    private int _swellOutside;

    public override void Initialize(CarConfig wheelParams, float scale, ProductDefinition product)
    {
        base.Initialize(wheelParams, scale, product);
        _didSquashBack = false;
    }

    protected override void AllocateBuffers()
    {
        base.AllocateBuffers();
        _outside = new int[_vertices.Length];
        _worldRest = new Vector3[_vertices.Length];
        _placed = default;
    }

    /// <summary>
    /// Measures the press from the rest positions and owes the mesh its swell; answers how many vertices stayed
    /// outside the wheel, -1 without a mesh.
    /// </summary>
    private protected int Inflate()
    {
        if (_mesh == null || _meshFilter == null)
        {
            return -1;
        }

        // Without the press onto the wheel, pressed-in vertices keep the places the last swell gave them, so
        // that swell is written before its inputs are overwritten.
        if (_swellOwed && !_inflate.ShouldDisplaceSquashed)
        {
            _mesh.Settle();
        }

        var holder = _meshFilter.Node;
        _swellToWorld = holder.LocalToWorld;
        _swellToLocal = holder.WorldToLocal;
        _swellWheel = WheelPosition;
        _swellRadius = WheelRadius;
        _swellPenetration = Penetration.Measure(_vertices, _worldRest, ref _placed, _swellToWorld, _swellWheel, _swellRadius, _outside, out _swellOutside);
        _swellOwed = true;
        OweBend();
        return _swellOutside;
    }

    private protected override void BendMesh(Mesh mesh)
    {
        if (!_swellOwed)
        {
            return;
        }

        _swellOwed = false;
        InflatePass.Swell(_vertices, mesh.Vertices, _outside.AsSpan(0, _swellOutside), _worldRest, _swellToWorld, _swellToLocal, _swellWheel, _swellRadius, _swellPenetration, _inflate);
    }

    private protected override bool BoundBend(Mesh mesh, out Vector3 min, out Vector3 max)
    {
        (min, max) = SwellBound(mesh);
        return true;
    }

    /// <summary>The box the owed swell leaves the vertices in; the vertices as they stand when none is owed.</summary>
    private protected (Vector3 Min, Vector3 Max) SwellBound(Mesh mesh)
    {
        if (!_swellOwed)
        {
            return mesh.WrittenBounds();
        }

        return InflatePass.Bound(RestBounds, mesh.WrittenBounds(), _swellOutside, _vertices.Length, _swellToWorld, _swellToLocal, _swellWheel,
            _swellRadius, _swellPenetration, _inflate);
    }

    protected override void ResetVariant() => _swellOwed = false;
}
