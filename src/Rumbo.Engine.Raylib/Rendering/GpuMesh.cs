using System.Numerics;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using EngineMesh = Rumbo.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// An engine mesh on the graphics card. Its vertex data lives in Raylib-owned memory beside the buffers, so a
/// change is a copy into that memory and one buffer update per attribute; nothing is reallocated.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int POSITIONS = 0;
    private const int TEXCOORDS = 1;
    private const int NORMALS = 2;
    private const int COLORS = 3;

    private RlMesh _native;

    public GpuMesh(EngineMesh source)
    {
        var vertexCount = source.VertexCount;
        _native = new RlMesh
        {
            VertexCount = vertexCount,
            TriangleCount = source.Indices.Length / 3,
            Vertices = (float*)MemAlloc((uint)(vertexCount * sizeof(Vector3))),
            TexCoords = (float*)MemAlloc((uint)(vertexCount * sizeof(Vector2))),
            Normals = (float*)MemAlloc((uint)(vertexCount * sizeof(Vector3))),
            Colors = (byte*)MemAlloc((uint)(vertexCount * 4)),
            Indices = (ushort*)MemAlloc((uint)(source.Indices.Length * sizeof(ushort))),
        };
        source.Indices.AsSpan().CopyTo(new Span<ushort>(_native.Indices, source.Indices.Length));
        CopyVertexData(source);
        UploadMesh(ref _native, false);
        Version = source.Version;
    }

    public RlMesh Native => _native;

    public int Version { get; private set; }

    public int LastDrawnFrame { get; set; }

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public bool IsDrawable => _native.VertexCount > 0 && _native.TriangleCount > 0;

    /// <summary>Sends the mesh's data again when it changed since the last upload.</summary>
    public void Refresh(EngineMesh source)
    {
        if (source.Version == Version)
        {
            return;
        }

        Version = source.Version;
        CopyVertexData(source);
        var count = _native.VertexCount;
        UpdateMeshBuffer(_native, POSITIONS, _native.Vertices, count * sizeof(Vector3), 0);
        UpdateMeshBuffer(_native, TEXCOORDS, _native.TexCoords, count * sizeof(Vector2), 0);
        UpdateMeshBuffer(_native, NORMALS, _native.Normals, count * sizeof(Vector3), 0);
        UpdateMeshBuffer(_native, COLORS, _native.Colors, count * 4, 0);
    }

    public void Dispose()
    {
        // Frees the vertex memory and the buffers together.
        UnloadMesh(_native);
        _native = default;
    }

    private void CopyVertexData(EngineMesh source)
    {
        var count = _native.VertexCount;
        var positions = new Span<Vector3>(_native.Vertices, count);
        source.Vertices.AsSpan(0, count).CopyTo(positions);
        source.Uvs.AsSpan(0, count).CopyTo(new Span<Vector2>(_native.TexCoords, count));
        source.Normals.AsSpan(0, count).CopyTo(new Span<Vector3>(_native.Normals, count));
        var colors = new Span<byte>(_native.Colors, count * 4);
        if (source.Colors is { } sourceColors && sourceColors.Length >= count)
        {
            MemoryMarshal.AsBytes(sourceColors.AsSpan(0, count)).CopyTo(colors);
        }
        else
        {
            // No colours: white, so the tint alone shows.
            colors.Fill(255);
        }

        if (count == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        var min = positions[0];
        var max = positions[0];
        for (var i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }

        BoundsMin = min;
        BoundsMax = max;
    }
}
