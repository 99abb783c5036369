using System.Numerics;
using Rumbo.Definitions;
using Rumbo.Engine.Audio;

namespace Rumbo.Crushables;

/// <summary>
/// The part the two inflating kinds share: their authored swell, their squash sound and the press-and-swell
/// pass run from the rest positions on every crush value.
/// </summary>
public abstract class InflatingCrushable : BaseCrushable
{
    internal InflateSettings _inflate = new();
    internal AudioSource? _squashSound;

    private protected bool _didSquashBack;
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

    /// <summary>Runs the press-and-swell pass and stores the mesh; answers how many vertices stayed outside the wheel, -1 without a mesh.</summary>
    private protected int Inflate()
    {
        if (_mesh == null || _meshFilter == null)
        {
            return -1;
        }

        var holder = _meshFilter.Node;
        var outside = InflatePass.Run(_vertices, _mesh.Vertices, _outside, _worldRest, holder.LocalToWorld, holder.WorldToLocal, WheelPosition, WheelRadius, _inflate);
        StoreMesh();
        return outside;
    }
}
