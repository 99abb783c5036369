using System.Numerics;
using System.Runtime.InteropServices;
using Rumbo.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineMesh = Rumbo.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// An engine mesh's copy on the graphics card, made the first time it is drawn and brought up to date only when
/// drawn again after a change. The vertex data on the card's side lives in Raylib-owned memory beside the
/// buffers. A change that names its parts (<see cref="EngineMesh.ChangedSince"/>) has only those looked at (a
/// crushable that is pressed moves its positions, not its colours or texture coordinates); one that does not
/// has every part looked at. A part looked at is compared with what the card holds and sent only if it differs.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int POSITIONS = 0;
    private const int TEXCOORDS = 1;
    private const int NORMALS = 2;
    private const int COLORS = 3;

    private RlMesh _native;
    private bool _uploaded;

    public RlMesh Native => _native;

    /// <summary>The mesh version last sent to the card.</summary>
    public int Version { get; private set; }

    public bool IsUploaded => _uploaded;

    /// <summary>The last frame in which the mesh was drawn or kept while out of view.</summary>
    public int LastUsedFrame { get; set; }

    public bool IsDrawable => _native.VertexCount > 0 && _native.TriangleCount > 0;

    /// <summary>Puts the mesh on the card, or brings it up to date there; answers the bytes sent.</summary>
    public long Upload(EngineMesh source)
    {
        if (!_uploaded)
        {
            return UploadFirst(source);
        }

        if (source.Version == Version)
        {
            return 0;
        }

        var parts = source.ChangedSince(Version);
        Version = source.Version;
        var count = _native.VertexCount;
        if ((parts & MeshParts.Unnamed) != 0)
        {
            parts = MeshParts.All;
        }

        long sent = 0;
        if ((parts & MeshParts.Positions) != 0)
        {
            sent += Send(MemoryMarshal.AsBytes(source.Vertices.AsSpan(0, count)), _native.Vertices, POSITIONS);
        }

        if ((parts & MeshParts.Uvs) != 0)
        {
            sent += Send(MemoryMarshal.AsBytes(source.Uvs.AsSpan(0, count)), _native.TexCoords, TEXCOORDS);
        }

        if ((parts & MeshParts.Normals) != 0)
        {
            sent += Send(MemoryMarshal.AsBytes(source.Normals.AsSpan(0, count)), _native.Normals, NORMALS);
        }

        if ((parts & MeshParts.Colors) == 0)
        {
            return sent;
        }

        if (source.Colors is { } colors && colors.Length >= count)
        {
            sent += Send(MemoryMarshal.AsBytes(colors.AsSpan(0, count)), _native.Colors, COLORS);
        }
        else
        {
            var white = new Span<byte>(_native.Colors, count * 4);
            if (white.ContainsAnyExcept((byte)255))
            {
                white.Fill(255);
                UpdateMeshBuffer(_native, COLORS, _native.Colors, white.Length, 0);
                sent += white.Length;
            }
        }

        return sent;
    }

    public void Dispose()
    {
        if (_uploaded)
        {
            // Frees the vertex memory and the buffers together.
            UnloadMesh(_native);
        }

        _native = default;
        _uploaded = false;
    }

    private long UploadFirst(EngineMesh source)
    {
        var count = source.VertexCount;
        _native = new RlMesh
        {
            VertexCount = count,
            TriangleCount = source.Indices.Length / 3,
            Vertices = (float*)MemAlloc((uint)(count * sizeof(Vector3))),
            TexCoords = (float*)MemAlloc((uint)(count * sizeof(Vector2))),
            Normals = (float*)MemAlloc((uint)(count * sizeof(Vector3))),
            Colors = (byte*)MemAlloc((uint)(count * 4)),
            Indices = (ushort*)MemAlloc((uint)(source.Indices.Length * sizeof(ushort))),
        };
        source.Indices.AsSpan().CopyTo(new Span<ushort>(_native.Indices, source.Indices.Length));
        source.Vertices.AsSpan(0, count).CopyTo(new Span<Vector3>(_native.Vertices, count));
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

        UploadMesh(ref _native, false);
        _uploaded = true;
        Version = source.Version;
        return (count * ((2 * sizeof(Vector3)) + sizeof(Vector2) + 4)) + (source.Indices.Length * sizeof(ushort));
    }

    // One attribute, copied and sent only when it differs from what the card has: a named part often has not
    // really changed (a jelly within reach that the wheel does not touch yet writes its rest shape again), and
    // sending a buffer the driver may still be drawing from costs far more than comparing it.
    private long Send(ReadOnlySpan<byte> source, void* native, int buffer)
    {
        var target = new Span<byte>(native, source.Length);
        if (source.SequenceEqual(target))
        {
            return 0;
        }

        source.CopyTo(target);
        UpdateMeshBuffer(_native, buffer, native, source.Length, 0);
        return source.Length;
    }
}
