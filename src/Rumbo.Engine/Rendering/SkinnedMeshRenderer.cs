using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Rendering;

/// <summary>
/// A mesh renderer that blends its mesh's <see cref="Mesh.BlendShapes"/> by weight, from 0 (rest) to 100
/// (the full shape). The result is written into this renderer's own copy of the mesh, so copies of a template
/// deform apart, and only after a weight changed: owed to the mesh and written once when something next reads it
/// (the drawing), or at once through <see cref="ApplyBlendShapes"/>. Headless, nothing reads it and nothing is
/// blended.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer, IMeshBend
{
    private System.Numerics.Vector3[]? _restVertices;
    private System.Numerics.Vector3[]? _restNormals;
    private float[] _weights = [];
    private (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) _restBounds;
    private Mesh? _deformed;
    private bool _dirty;
    private bool _normalsBent;
    private bool _restFromOriginal;
    private bool _reportedNoMesh;
    private bool _reportedIndex;

    /// <summary>Recompute smooth normals after blending, for shapes made without normal offsets.</summary>
    public bool RecalculateNormals { get; set; }

    public int BlendShapeCount => SharedMesh?.BlendShapes.Count ?? 0;

    /// <summary>Sets the weight of a shape, held to [0, 100]; the mesh follows when it is next read.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (!Capture())
        {
            return;
        }

        if ((uint)index >= (uint)_weights.Length)
        {
            ReportIndex(index);
            return;
        }

        if (float.IsNaN(weight))
        {
            EngineLog.Warning($"SkinnedMeshRenderer on {Node?.Name}: weight NaN for blend shape {index} is ignored.");
            return;
        }

        weight = Math.Clamp(weight, 0f, 100f);
        if (_weights[index] != weight)
        {
            _weights[index] = weight;
            _dirty = true;
            _deformed!.Defer(this);
        }
    }

    public float GetBlendShapeWeight(int index)
    {
        if ((uint)index < (uint)_weights.Length && _deformed != null && ReferenceEquals(SharedMesh, _deformed))
        {
            return _weights[index];
        }

        if ((uint)index >= (uint)BlendShapeCount)
        {
            ReportIndex(index);
        }

        return 0f;
    }

    /// <summary>Writes the blended vertices now if a weight changed since the last time.</summary>
    public void ApplyBlendShapes()
    {
        if (!_dirty || !Capture())
        {
            return;
        }

        _dirty = false;
        var mesh = _deformed!;
        mesh.DropOwedBend();
        var vertices = mesh.Vertices.AsSpan();
        var rest = _restVertices.AsSpan(0, vertices.Length);
        var shapes = mesh.BlendShapes;
        var written = false;
        var bentNormals = false;
        for (var s = 0; s < shapes.Count && s < _weights.Length; s++)
        {
            var factor = _weights[s] / 100f;
            var shape = shapes[s];
            if (factor == 0f || shape.DeltaVertices.Length != vertices.Length)
            {
                continue;
            }

            // The first shape in use writes rest + offset in one pass; the others add to it.
            var deltas = shape.DeltaVertices.AsSpan(0, vertices.Length);
            if (!written)
            {
                for (var i = 0; i < vertices.Length; i++)
                {
                    vertices[i] = rest[i] + (deltas[i] * factor);
                }

                written = true;
            }
            else
            {
                for (var i = 0; i < vertices.Length; i++)
                {
                    vertices[i] += deltas[i] * factor;
                }
            }

            if (shape.DeltaNormals is { } normalDeltas && !RecalculateNormals)
            {
                var normals = mesh.Normals.AsSpan();
                if (!bentNormals)
                {
                    _restNormals.AsSpan(0, normals.Length).CopyTo(normals);
                    bentNormals = true;
                }

                var offsets = normalDeltas.AsSpan(0, normals.Length);
                for (var i = 0; i < normals.Length; i++)
                {
                    normals[i] += offsets[i] * factor;
                }
            }
        }

        if (!written)
        {
            rest.CopyTo(vertices);
        }

        // Normals bent last time and not this time go back to rest.
        var parts = MeshParts.Positions;
        if (!bentNormals && _normalsBent)
        {
            _restNormals.AsSpan().CopyTo(mesh.Normals);
            parts |= MeshParts.Normals;
        }

        _normalsBent = bentNormals || RecalculateNormals;

        if (RecalculateNormals)
        {
            mesh.MarkChanged(parts);
            mesh.RecalculateNormals();
            return;
        }

        if (bentNormals)
        {
            var normals = mesh.Normals;
            for (var i = 0; i < normals.Length; i++)
            {
                var length = normals[i].Length();
                normals[i] = length > 1e-12f ? normals[i] / length : System.Numerics.Vector3.UnitY;
            }

            parts |= MeshParts.Normals;
        }

        mesh.MarkChanged(parts);
    }

    protected internal override void Awake()
    {
        // A copy of a live renderer holds its original's deformed mesh: it takes that as its shared mesh
        // (never written again by this copy) and keeps the rest pose it was copied with.
        if (_deformed != null)
        {
            var original = _deformed;
            _deformed = null;
            _restFromOriginal = _restVertices != null;
            SharedMesh = original;
            _dirty = true;
        }
    }

    /// <summary>A change not yet owed to the mesh (a fresh copy's, or one made before the mesh was taken) is owed now.</summary>
    protected internal override void LateUpdate()
    {
        if (_dirty && Capture())
        {
            _deformed!.Defer(this);
        }
    }

    void IMeshBend.Bend(Mesh mesh) => ApplyBlendShapes();

    /// <summary>
    /// The rest pose's box, grown by each weighted shape's box of offsets: every blended vertex is its rest
    /// position plus a share of each offset, so it lies inside, whatever the weights.
    /// </summary>
    bool IMeshBend.TryBound(Mesh mesh, out System.Numerics.Vector3 min, out System.Numerics.Vector3 max)
    {
        if (!_dirty || !ReferenceEquals(mesh, _deformed) || _restVertices == null || _restVertices.Length != mesh.VertexCount)
        {
            min = default;
            max = default;
            return false;
        }

        (min, max) = _restBounds;
        var shapes = mesh.BlendShapes;
        for (var s = 0; s < shapes.Count && s < _weights.Length; s++)
        {
            var factor = _weights[s] / 100f;
            var shape = shapes[s];
            if (factor == 0f || shape.DeltaVertices.Length != mesh.VertexCount)
            {
                continue;
            }

            var (low, high) = shape.DeltaBounds;
            min += low * factor;
            max += high * factor;
        }

        return true;
    }

    /// <summary>
    /// Makes sure the renderer writes its own copy of the mesh it draws, with the rest pose kept aside. A mesh
    /// assigned since the last capture is captured afresh, keeping the weights of the shapes it shares.
    /// </summary>
    private bool Capture()
    {
        var current = SharedMesh;
        if (current == null)
        {
            if (!_reportedNoMesh)
            {
                _reportedNoMesh = true;
                EngineLog.Warning($"SkinnedMeshRenderer on {Node?.Name} has no mesh to blend.");
            }

            return false;
        }

        if (_deformed != null && ReferenceEquals(current, _deformed))
        {
            return true;
        }

        if (!_restFromOriginal || _restVertices == null || _restVertices.Length != current.VertexCount)
        {
            _restVertices = (System.Numerics.Vector3[])current.Vertices.Clone();
            _restNormals = (System.Numerics.Vector3[])current.Normals.Clone();
            _restBounds = MeshBounds.Of(_restVertices);
        }

        _restFromOriginal = false;
        _normalsBent = false;
        _deformed = Mesh;
        var count = current.BlendShapes.Count;
        if (_weights.Length != count)
        {
            Array.Resize(ref _weights, count);
        }

        for (var i = 0; i < count; i++)
        {
            if (current.BlendShapes[i].DeltaVertices.Length != current.VertexCount)
            {
                EngineLog.Error($"Blend shape {current.BlendShapes[i].Name} of mesh {current.Name} does not fit its vertices; it is left out.");
            }
        }

        _dirty = true;
        return true;
    }

    private void ReportIndex(int index)
    {
        if (!_reportedIndex)
        {
            _reportedIndex = true;
            EngineLog.Error($"SkinnedMeshRenderer on {Node?.Name}: there is no blend shape {index} (the mesh has {BlendShapeCount}).");
        }
    }
}
