using System.Numerics;
using System.Runtime.InteropServices;
using Rumbo.Engine;
using Rumbo.Engine.Rendering;

namespace Rumbo.Meshes;

/// <summary>
/// The one builder of the game's meshes: parts with vertex colours gathered into one indexed mesh. It knows
/// two families of parts.
/// <list type="bullet">
/// <item>Welded parts (<see cref="Ellipsoid"/>, <see cref="Lathe"/>, <see cref="Capsule"/>, <see cref="Torus"/>,
/// <see cref="RoundedBox"/>), for the crushable looks: every part is closed and shares its seam and pole
/// vertices, so the normals, computed from the triangles when the mesh is built, come out without creases and a
/// deforming crushable never tears a part open. Parts may overlap: a toy is an assembly, not one surface.</item>
/// <item>Shapes with their own normals (the <c>Add...</c> methods), for the cars and the road: each writes the
/// normals of its exact geometry and repeats its seam vertices, so a wheel's tread or a tree's cone keeps its
/// edges; every one goes through <see cref="Placement"/>, which places, turns and stretches it.</item>
/// </list>
/// </summary>
public sealed partial class MeshBuilder
{
    private const float EPSILON = 1e-6f;

    private readonly List<Vector3> _positions = new(512);
    private readonly List<Color> _colors = new(512);

    // A shape's own normal per vertex; zero for the vertices of welded parts, whose normals come from the triangles.
    private readonly List<Vector3> _normals = new(512);
    private readonly List<int> _indices = new(2048);

    private Matrix4x4 _placement = Matrix4x4.Identity;
    private Matrix4x4 _normalPlacement = Matrix4x4.Identity;
    private bool _mirrored;
    private int _ownNormals;

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    public IReadOnlyList<Vector3> Positions => _positions;

    /// <summary>Applied to every vertex of the <c>Add...</c> shapes added from now on.</summary>
    public Matrix4x4 Placement
    {
        get => _placement;
        set
        {
            _placement = value;

            // Normals follow the inverse transpose, so stretched parts keep normals square to their surface.
            Matrix4x4.Invert(value, out var inverse);
            _normalPlacement = Matrix4x4.Transpose(inverse);

            // A mirroring placement turns the winding inside out; triangles are turned back so faces stay visible.
            _mirrored = value.GetDeterminant() < 0f;
        }
    }

    /// <summary>An ellipsoid with one vertex at each pole; <paramref name="bump"/> scales the radius per direction.</summary>
    public MeshBuilder Ellipsoid(
        Vector3 center,
        Vector3 radii,
        Paint paint,
        int segments = 24,
        int rings = 14,
        Quaternion? rotation = null,
        Func<Vector3, float>? bump = null)
    {
        if (segments < 3 || rings < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), "An ellipsoid needs at least 3 segments and 2 rings.");
        }

        var pose = Pose(center, rotation);
        var first = _positions.Count;
        AddPoint(pose, Vector3.UnitY, radii, paint, bump);
        for (var ring = 1; ring < rings; ring++)
        {
            var theta = MathF.PI * ring / rings;
            var y = MathF.Cos(theta);
            var r = MathF.Sin(theta);
            for (var s = 0; s < segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                AddPoint(pose, new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi)), radii, paint, bump);
            }
        }

        AddPoint(pose, -Vector3.UnitY, radii, paint, bump);
        var north = first;
        var south = _positions.Count - 1;
        var firstRing = first + 1;
        Fan(north, firstRing, segments, apexOnTop: true);
        for (var ring = 0; ring < rings - 2; ring++)
        {
            Band(firstRing + (ring * segments), firstRing + ((ring + 1) * segments), segments);
        }

        Fan(south, firstRing + ((rings - 2) * segments), segments, apexOnTop: false);
        return this;
    }

    public MeshBuilder Sphere(Vector3 center, float radius, Paint paint, int segments = 20, int rings = 12) =>
        Ellipsoid(center, new Vector3(radius), paint, segments, rings);

    /// <summary>
    /// A surface of revolution about the part's Y axis. <paramref name="profile"/> runs from bottom to top as
    /// (radius, height) pairs; an end with a radius above zero is closed by a flat cap. <paramref name="radial"/>
    /// scales the radius by (angle in radians, profile index), for fluted liners, swirls and crowns.
    /// </summary>
    public MeshBuilder Lathe(
        ReadOnlySpan<Vector2> profile,
        Vector3 basePoint,
        Paint paint,
        int segments = 32,
        Quaternion? rotation = null,
        Func<float, int, float>? radial = null)
    {
        if (profile.Length < 2 || segments < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(profile), "A lathe needs at least two profile points and 3 segments.");
        }

        var pose = Pose(basePoint, rotation);
        int? bottomPole = null;
        if (profile[0].X > EPSILON)
        {
            bottomPole = AddLocal(pose, new Vector3(0f, profile[0].Y, 0f), paint);
        }

        var previousStart = -1;
        var previousIsPole = false;
        if (bottomPole is { } pole)
        {
            previousStart = pole;
            previousIsPole = true;
        }

        for (var k = 0; k < profile.Length; k++)
        {
            var point = profile[k];
            int start;
            bool isPole;
            if (point.X <= EPSILON)
            {
                start = AddLocal(pose, new Vector3(0f, point.Y, 0f), paint);
                isPole = true;
            }
            else
            {
                start = _positions.Count;
                for (var s = 0; s < segments; s++)
                {
                    var angle = 2f * MathF.PI * s / segments;
                    var r = point.X * (radial?.Invoke(angle, k) ?? 1f);
                    AddLocal(pose, new Vector3(r * MathF.Cos(angle), point.Y, r * MathF.Sin(angle)), paint);
                }

                isPole = false;
            }

            if (previousStart >= 0)
            {
                Connect(previousStart, previousIsPole, start, isPole, segments);
            }

            previousStart = start;
            previousIsPole = isPole;
        }

        if (profile[^1].X > EPSILON)
        {
            var top = AddLocal(pose, new Vector3(0f, profile[^1].Y, 0f), paint);
            Connect(previousStart, false, top, true, segments);
        }

        return this;
    }

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/> (the centres of its two half-spheres).</summary>
    public MeshBuilder Capsule(Vector3 a, Vector3 b, float radius, Paint paint, int segments = 16, int capRings = 5)
    {
        var axis = b - a;
        var length = axis.Length();
        Span<Vector2> profile = stackalloc Vector2[(2 * capRings) + 2];
        var n = 0;
        for (var j = 0; j <= capRings; j++)
        {
            var phi = (-MathF.PI / 2f) + (MathF.PI / 2f * j / capRings);
            profile[n++] = new Vector2(j == 0 ? 0f : radius * MathF.Cos(phi), radius * MathF.Sin(phi));
        }

        for (var j = 0; j <= capRings; j++)
        {
            var phi = MathF.PI / 2f * j / capRings;
            profile[n++] = new Vector2(j == capRings ? 0f : radius * MathF.Cos(phi), length + (radius * MathF.Sin(phi)));
        }

        return Lathe(profile[..n], a, paint, segments, length > EPSILON ? FromUp(axis / length) : Quaternion.Identity);
    }

    /// <summary>A torus lying in the part's XZ plane; <paramref name="bump"/> scales the tube radius by (u, v) angles.</summary>
    public MeshBuilder Torus(
        Vector3 center,
        float majorRadius,
        float minorRadius,
        Paint paint,
        int segmentsAround = 36,
        int segmentsTube = 16,
        Quaternion? rotation = null,
        Func<float, float, float>? bump = null)
    {
        var pose = Pose(center, rotation);
        var first = _positions.Count;
        for (var i = 0; i < segmentsAround; i++)
        {
            var u = 2f * MathF.PI * i / segmentsAround;
            for (var j = 0; j < segmentsTube; j++)
            {
                var v = 2f * MathF.PI * j / segmentsTube;
                var m = minorRadius * (bump?.Invoke(u, v) ?? 1f);
                var ring = majorRadius + (m * MathF.Cos(v));
                AddLocal(pose, new Vector3(ring * MathF.Cos(u), m * MathF.Sin(v), ring * MathF.Sin(u)), paint);
            }
        }

        for (var i = 0; i < segmentsAround; i++)
        {
            var i1 = (i + 1) % segmentsAround;
            for (var j = 0; j < segmentsTube; j++)
            {
                var j1 = (j + 1) % segmentsTube;
                var a = first + (i * segmentsTube) + j;
                var b = first + (i1 * segmentsTube) + j;
                var c = first + (i1 * segmentsTube) + j1;
                var d = first + (i * segmentsTube) + j1;
                Quad(a, d, c, b);
            }
        }

        return this;
    }

    /// <summary>
    /// A box with rounded edges and corners, built from six face grids welded along their borders. Grid lines
    /// crowd towards the edges so the rounding gets most of the vertices.
    /// </summary>
    public MeshBuilder RoundedBox(Vector3 center, Vector3 size, float radius, Paint paint, int divisions = 8, Quaternion? rotation = null)
    {
        if (divisions < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(divisions), "A rounded box needs at least one division per face.");
        }

        var half = size / 2f;
        radius = Math.Clamp(radius, 1e-3f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        var pose = Pose(center, rotation);
        var welded = new Dictionary<(int, int, int), int>();
        var grid = new int[(divisions + 1) * (divisions + 1)];
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in normals)
        {
            var tangent = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var bitangent = Vector3.Cross(normal, tangent);
            for (var i = 0; i <= divisions; i++)
            {
                for (var j = 0; j <= divisions; j++)
                {
                    var u = -1f + (2f * i / divisions);
                    var v = -1f + (2f * j / divisions);
                    var lattice = normal + (u * tangent) + (v * bitangent);
                    var key = ((int)MathF.Round(lattice.X * divisions), (int)MathF.Round(lattice.Y * divisions), (int)MathF.Round(lattice.Z * divisions));
                    if (!welded.TryGetValue(key, out var index))
                    {
                        var onCube = (normal + (Warp(u) * tangent) + (Warp(v) * bitangent)) * half;
                        var core = Vector3.Clamp(onCube, -inner, inner);
                        var offset = onCube - core;
                        var length = offset.Length();
                        var position = length > EPSILON ? core + (offset / length * radius) : onCube;
                        index = AddLocal(pose, position, paint);
                        welded[key] = index;
                    }

                    grid[(i * (divisions + 1)) + j] = index;
                }
            }

            for (var i = 0; i < divisions; i++)
            {
                for (var j = 0; j < divisions; j++)
                {
                    var a = grid[(i * (divisions + 1)) + j];
                    var b = grid[((i + 1) * (divisions + 1)) + j];
                    var c = grid[((i + 1) * (divisions + 1)) + j + 1];
                    var d = grid[(i * (divisions + 1)) + j + 1];
                    Quad(a, b, c, d);
                }
            }
        }

        return this;
    }

    /// <summary>Copies every part of another builder into this one, moved by <paramref name="offset"/>.</summary>
    public MeshBuilder Append(MeshBuilder other, Vector3 offset = default)
    {
        var first = _positions.Count;
        for (var i = 0; i < other._positions.Count; i++)
        {
            _positions.Add(other._positions[i] + offset);
            _colors.Add(other._colors[i]);
            _normals.Add(other._normals[i]);
        }

        _ownNormals += other._ownNormals;

        foreach (var index in other._indices)
        {
            _indices.Add(first + index);
        }

        return this;
    }

    /// <summary>Moves, turns or scales every vertex added so far (and the shapes' own normals with them).</summary>
    public MeshBuilder Transform(Matrix4x4 matrix)
    {
        for (var i = 0; i < _positions.Count; i++)
        {
            _positions[i] = Vector3.Transform(_positions[i], matrix);
        }

        if (_ownNormals > 0)
        {
            Matrix4x4.Invert(matrix, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (var i = 0; i < _normals.Count; i++)
            {
                if (_normals[i] != Vector3.Zero)
                {
                    _normals[i] = Vector3.Normalize(Vector3.TransformNormal(_normals[i], normalMatrix));
                }
            }
        }

        return this;
    }

    /// <summary>Moves every vertex added so far by a free function (tapers, bends, wedges); normals stay.</summary>
    public MeshBuilder Warp(Func<Vector3, Vector3> warp)
    {
        for (var i = 0; i < _positions.Count; i++)
        {
            _positions[i] = warp(_positions[i]);
        }

        return this;
    }

    public (Vector3 Min, Vector3 Max) Bounds() => MeshBounds.Of(CollectionsMarshal.AsSpan(_positions));

    /// <summary>
    /// The finished mesh: the shapes keep their own normals, and the welded parts get smooth normals computed
    /// from their triangles.
    /// </summary>
    public Mesh Build(string name)
    {
        if (_positions.Count > ushort.MaxValue)
        {
            throw new InvalidOperationException($"The mesh {name} has {_positions.Count} vertices; at most {ushort.MaxValue} fit 16-bit indices.");
        }

        var indices = new ushort[_indices.Count];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = (ushort)_indices[i];
        }

        if (_ownNormals == _positions.Count && _ownNormals > 0)
        {
            return new Mesh(_positions.ToArray(), indices, _normals.ToArray(), null, _colors.ToArray()) { Name = name };
        }

        var mesh = new Mesh(_positions.ToArray(), indices, colors: _colors.ToArray()) { Name = name };
        if (_ownNormals > 0)
        {
            for (var i = 0; i < _normals.Count; i++)
            {
                if (_normals[i] != Vector3.Zero)
                {
                    mesh.Normals[i] = _normals[i];
                }
            }

            mesh.MarkChanged();
        }

        return mesh;
    }

    /// <summary>The rotation that turns +Y onto <paramref name="direction"/> (a unit vector).</summary>
    public static Quaternion FromUp(Vector3 direction)
    {
        var dot = Vector3.Dot(Vector3.UnitY, direction);
        if (dot > 1f - EPSILON)
        {
            return Quaternion.Identity;
        }

        if (dot < -1f + EPSILON)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    private static float Warp(float u) => (0.4f * u) + (0.6f * MathF.Sin(u * MathF.PI / 2f));

    private static Matrix4x4 Pose(Vector3 position, Quaternion? rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);

    private void AddPoint(Matrix4x4 pose, Vector3 direction, Vector3 radii, Paint paint, Func<Vector3, float>? bump)
    {
        var scale = bump?.Invoke(direction) ?? 1f;
        AddLocal(pose, direction * radii * scale, paint);
    }

    private int AddLocal(Matrix4x4 pose, Vector3 local, Paint paint)
    {
        var posed = Vector3.Transform(local, pose);
        _positions.Add(posed);
        _colors.Add(paint.At(local, posed));
        _normals.Add(Vector3.Zero);
        return _positions.Count - 1;
    }

    private void Connect(int lower, bool lowerIsPole, int upper, bool upperIsPole, int segments)
    {
        if (lowerIsPole && upperIsPole)
        {
            return;
        }

        if (lowerIsPole)
        {
            Fan(lower, upper, segments, apexOnTop: false);
        }
        else if (upperIsPole)
        {
            Fan(upper, lower, segments, apexOnTop: true);
        }
        else
        {
            Band(upper, lower, segments);
        }
    }

    // Triangles are wound counter-clockwise seen from outside.
    private void Fan(int apex, int ring, int segments, bool apexOnTop)
    {
        for (var s = 0; s < segments; s++)
        {
            var a = ring + s;
            var b = ring + ((s + 1) % segments);
            if (apexOnTop)
            {
                Triangle(apex, b, a);
            }
            else
            {
                Triangle(apex, a, b);
            }
        }
    }

    /// <summary>Quads between an upper ring and the ring below it.</summary>
    private void Band(int upper, int lower, int segments)
    {
        for (var s = 0; s < segments; s++)
        {
            var s1 = (s + 1) % segments;
            Quad(upper + s, upper + s1, lower + s1, lower + s);
        }
    }

    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }
}
