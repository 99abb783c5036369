using System.Numerics;

namespace Rumbo.Engine.Rendering;

/// <summary>
/// Triangle mesh with editable vertices. Code that changes <see cref="Vertices"/>, <see cref="Normals"/>,
/// <see cref="Uvs"/> or <see cref="Colors"/> in place calls <see cref="MarkChanged(MeshParts)"/> with the parts it
/// wrote (or <see cref="MarkChanged()"/> when it cannot say); the renderer uploads a mesh again only when its
/// <see cref="Version"/> moved, and then only the parts <see cref="ChangedSince"/> names. Indices are 16-bit, so a
/// mesh holds at most 65,535 vertices.
/// </summary>
public sealed class Mesh
{
    private const int PART_COUNT = 5;

    // Room around a box a bend states, for the rounding of working it out apart from the bend.
    private const float BOUND_ROOM = 1e-4f;

    public Mesh(Vector3[] vertices, ushort[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("A triangle mesh needs a multiple of three indices.", nameof(indices));
        }

        _vertices = vertices;
        Indices = indices;
        _normals = normals ?? new Vector3[vertices.Length];
        Uvs = uvs ?? new Vector2[vertices.Length];
        _colors = colors;
        if (normals == null)
        {
            RecalculateNormals();
        }
    }

    public string Name { get; set; } = "Mesh";

    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;

    // The version at which each part (positions, normals, UVs, colours, an unnamed change) was last marked.
    private readonly int[] _partVersions = new int[PART_COUNT];
    private Color[]? _colors;
    private IMeshBend? _owed;
    private int _version;
    private int _boundsVersion = -1;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;

    /// <summary>The vertex positions, with any owed bend written first.</summary>
    public Vector3[] Vertices
    {
        get
        {
            Settle();
            return _vertices;
        }
    }

    /// <summary>The vertex normals, with any owed bend written first.</summary>
    public Vector3[] Normals
    {
        get
        {
            Settle();
            return _normals;
        }
    }

    public Vector2[] Uvs { get; }

    /// <summary>Per-vertex colours, multiplied with the renderer's tint; null draws in the tint alone.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            MarkChanged(MeshParts.Colors);
        }
    }

    public ushort[] Indices { get; }

    /// <summary>Named vertex offsets that a <see cref="SkinnedMeshRenderer"/> blends in by weight.</summary>
    public List<BlendShape> BlendShapes { get; } = new();

    public int VertexCount => _vertices.Length;

    /// <summary>Moves forward every time the mesh's data changes; an owed bend is written first.</summary>
    public int Version
    {
        get
        {
            Settle();
            return _version;
        }
    }

    /// <summary>Whether a bend is owed that no one has read yet.</summary>
    public bool OwesBend => _owed != null;

    /// <summary>Notes a change in place of parts it does not name; the renderer compares every part with what it sent.</summary>
    public void MarkChanged() => MarkChanged(MeshParts.Unnamed);

    /// <summary>Notes that exactly <paramref name="parts"/> changed; a renderer sends those again and looks at nothing else.</summary>
    public void MarkChanged(MeshParts parts)
    {
        _version++;
        for (var part = 0; part < PART_COUNT; part++)
        {
            if (((int)parts & (1 << part)) != 0)
            {
                _partVersions[part] = _version;
            }
        }
    }

    /// <summary>
    /// The parts marked changed after <paramref name="version"/> (a <see cref="Version"/> read earlier), with
    /// <see cref="MeshParts.Unnamed"/> among them when a change did not say what it wrote; an owed bend is written first.
    /// </summary>
    public MeshParts ChangedSince(int version)
    {
        Settle();
        var parts = MeshParts.None;
        for (var part = 0; part < PART_COUNT; part++)
        {
            if (_partVersions[part] > version)
            {
                parts |= (MeshParts)(1 << part);
            }
        }

        return parts;
    }

    /// <summary>
    /// Owes the mesh <paramref name="bend"/>, run the first time its vertices, normals or version are read. A
    /// bend from another owner that is still owed is written first; the same owner's replaces nothing but is
    /// asked once, so it must fold all it recorded since into that one call.
    /// </summary>
    public void Defer(IMeshBend bend)
    {
        if (_owed != null && !ReferenceEquals(_owed, bend))
        {
            Settle();
        }

        _owed = bend;
    }

    /// <summary>Forgets an owed bend, for an owner that puts the mesh back at rest itself.</summary>
    public void DropOwedBend() => _owed = null;

    /// <summary>Writes an owed bend now.</summary>
    public void Settle()
    {
        var bend = _owed;
        if (bend == null)
        {
            return;
        }

        _owed = null;
        var before = _version;
        bend.Bend(this);
        if (_version == before)
        {
            MarkChanged();
        }
    }

    /// <summary>
    /// A box around the vertices without writing an owed bend: the exact box of the vertices as they stand when
    /// nothing is owed (kept until they next change), else the box the owed bend states it will leave them in.
    /// False when an owed bend cannot state one; then only reading the mesh tells. The box may be larger than
    /// the bent vertices' but never smaller, so a mesh it shows out of view is out of view.
    /// </summary>
    public bool TryBoundsWithoutBending(out Vector3 min, out Vector3 max)
    {
        if (_owed != null)
        {
            if (!_owed.TryBound(this, out min, out max))
            {
                return false;
            }

            // A bound worked out another way than the bend itself rounds differently; a little room covers that.
            var room = new Vector3(BOUND_ROOM) + ((Vector3.Abs(min) + Vector3.Abs(max)) * BOUND_ROOM);
            min -= room;
            max += room;
            return true;
        }

        (min, max) = WrittenBounds();
        return true;
    }

    /// <summary>The exact box around the vertices, with any owed bend written first; kept until they next change.</summary>
    public (Vector3 Min, Vector3 Max) SettledBounds()
    {
        Settle();
        return WrittenBounds();
    }

    /// <summary>The box around the vertices as they stand now, owed bend or not: what a bend starts from.</summary>
    public (Vector3 Min, Vector3 Max) WrittenBounds()
    {
        if (_boundsVersion != _version)
        {
            (_boundsMin, _boundsMax) = MeshBounds.Of(_vertices);
            _boundsVersion = _version;
        }

        return (_boundsMin, _boundsMax);
    }

    /// <summary>Smooth normals from the triangles, written into <see cref="Normals"/> without allocating.</summary>
    public void RecalculateNormals()
    {
        var normals = Normals;
        Array.Clear(normals);
        var vertices = Vertices;
        var indices = Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }

        MarkChanged(MeshParts.Normals);
    }

    /// <summary>The box around the vertices.</summary>
    public (Vector3 Min, Vector3 Max) Bounds() => MeshBounds.Of(Vertices);

    /// <summary>An independent copy (vertex data and colours copied; indices shared, since they never change).</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(
            (Vector3[])Vertices.Clone(),
            Indices,
            (Vector3[])Normals.Clone(),
            (Vector2[])Uvs.Clone(),
            (Color[]?)Colors?.Clone())
        {
            Name = Name,
        };
        copy.BlendShapes.AddRange(BlendShapes);
        return copy;
    }
}
