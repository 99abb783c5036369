using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Rendering;

namespace Rumbo.Meshes;

// The shapes with their own normals, for the cars and the road (see the class summary).
public sealed partial class MeshBuilder
{
    /// <summary>A box with its edges rounded by <paramref name="radius"/>, each face a grid of <paramref name="steps"/> squares.</summary>
    public MeshBuilder AddRoundedBox(Vector3 center, Vector3 size, float radius, int steps, Color color)
    {
        var half = size * 0.5f;
        radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        for (var face = 0; face < 6; face++)
        {
            var axis = face / 2;
            var sign = face % 2 == 0 ? 1f : -1f;
            var normal = Axis(axis) * sign;
            var u = Axis((axis + 1) % 3);
            var v = Axis((axis + 2) % 3);
            if (sign < 0)
            {
                (u, v) = (v, u);
            }

            var start = _positions.Count;
            for (var j = 0; j <= steps; j++)
            {
                for (var i = 0; i <= steps; i++)
                {
                    var a = (i / (float)steps * 2f) - 1f;
                    var b = (j / (float)steps * 2f) - 1f;
                    var onCube = (normal + (u * a) + (v * b)) * half;
                    var core = Vector3.Clamp(onCube, -inner, inner);
                    var offset = onCube - core;
                    var n = offset.LengthSquared() > 1e-12f ? Vector3.Normalize(offset) : normal;
                    AddOwn(center + core + (n * radius), n, color);
                }
            }

            Grid(start, steps, steps);
        }

        return this;
    }

    /// <summary>An ellipsoid with radii <paramref name="radii"/>, poles on the Y axis.</summary>
    public MeshBuilder AddSphere(Vector3 center, Vector3 radii, int rings, int segments, Color color)
    {
        var start = _positions.Count;
        for (var ring = 0; ring <= rings; ring++)
        {
            var polar = MathF.PI * ring / rings;
            for (var segment = 0; segment <= segments; segment++)
            {
                var azimuth = 2f * MathF.PI * segment / segments;
                var unit = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                var normal = Vector3.Normalize(unit / radii);
                AddOwn(center + (unit * radii), normal, color);
            }
        }

        Grid(start, segments, rings);
        return this;
    }

    /// <summary>A tube along the Z axis, capped at both ends when <paramref name="capped"/>.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float length, int segments, Color color, bool capped = true)
    {
        var half = length * 0.5f;
        var start = _positions.Count;
        for (var end = 0; end < 2; end++)
        {
            var z = end == 0 ? -half : half;
            for (var segment = 0; segment <= segments; segment++)
            {
                var angle = 2f * MathF.PI * segment / segments;
                var normal = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                AddOwn(center + (normal * radius) + new Vector3(0, 0, z), normal, color);
            }
        }

        Grid(start, segments, 1);
        if (capped)
        {
            AddDisc(center + new Vector3(0, 0, half), radius, segments, Vector3.UnitZ, color);
            AddDisc(center - new Vector3(0, 0, half), radius, segments, -Vector3.UnitZ, color);
        }

        return this;
    }

    /// <summary>A flat round face facing along +Z or −Z.</summary>
    public MeshBuilder AddDisc(Vector3 center, float radius, int segments, Vector3 facing, Color color)
    {
        var hub = _positions.Count;
        AddOwn(center, facing, color);
        for (var segment = 0; segment <= segments; segment++)
        {
            var angle = 2f * MathF.PI * segment / segments;
            AddOwn(center + (new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * radius), facing, color);
        }

        var front = facing.Z > 0;
        for (var segment = 0; segment < segments; segment++)
        {
            var a = hub + 1 + segment;
            var b = a + 1;
            if (front)
            {
                ShapeTriangle(hub, a, b);
            }
            else
            {
                ShapeTriangle(hub, b, a);
            }
        }

        return this;
    }

    /// <summary>A ring around the Z axis: <paramref name="major"/> to the tube's centre, <paramref name="minor"/> the tube's radius.</summary>
    public MeshBuilder AddTorus(Vector3 center, float major, float minor, int segments, int sides, Color color)
    {
        var start = _positions.Count;
        for (var side = 0; side <= sides; side++)
        {
            var tube = 2f * MathF.PI * side / sides;
            for (var segment = 0; segment <= segments; segment++)
            {
                var around = 2f * MathF.PI * segment / segments;
                var radial = new Vector3(MathF.Cos(around), MathF.Sin(around), 0f);
                var normal = (radial * MathF.Cos(tube)) + new Vector3(0, 0, MathF.Sin(tube));
                AddOwn(center + (radial * major) + (normal * minor), normal, color);
            }
        }

        Grid(start, segments, sides);
        return this;
    }

    /// <summary>A cone standing on the XZ plane with its tip up.</summary>
    public MeshBuilder AddCone(Vector3 baseCenter, float radius, float height, int segments, Color color)
    {
        var slope = radius / height;
        var start = _positions.Count;
        for (var row = 0; row < 2; row++)
        {
            for (var segment = 0; segment <= segments; segment++)
            {
                var angle = 2f * MathF.PI * segment / segments;
                var radial = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                var normal = Vector3.Normalize(radial + new Vector3(0, slope, 0));
                var position = row == 0 ? baseCenter + (radial * radius) : baseCenter + new Vector3(0, height, 0);
                AddOwn(position, normal, color);
            }
        }

        Grid(start, segments, 1, reversed: true);
        return this;
    }

    /// <summary>A flat quad facing +Y, split into a grid (for ground that the light should shade evenly).</summary>
    public MeshBuilder AddGroundQuad(Vector3 min, Vector3 max, int stepsX, int stepsZ, Color color)
    {
        var start = _positions.Count;
        for (var j = 0; j <= stepsZ; j++)
        {
            for (var i = 0; i <= stepsX; i++)
            {
                var x = min.X + ((max.X - min.X) * i / stepsX);
                var z = min.Z + ((max.Z - min.Z) * j / stepsZ);
                AddOwn(new Vector3(x, max.Y, z), Vector3.UnitY, color);
            }
        }

        Grid(start, stepsX, stepsZ, reversed: true);
        return this;
    }

    /// <summary>Copies another mesh in, through <see cref="Placement"/> (its colours too, or <paramref name="color"/> where it has none).</summary>
    public MeshBuilder AddMesh(Mesh mesh, Color color)
    {
        var start = _positions.Count;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            AddOwn(mesh.Vertices[i], mesh.Normals[i], mesh.Colors?[i] ?? color);
        }

        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            ShapeTriangle(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2]);
        }

        return this;
    }

    /// <summary>Recolours the vertices added since <paramref name="firstVertex"/> by a rule on their position before <see cref="Placement"/>.</summary>
    public MeshBuilder Repaint(int firstVertex, Func<Vector3, Color, Color> paint)
    {
        Matrix4x4.Invert(_placement, out var inverse);
        for (var i = firstVertex; i < _positions.Count; i++)
        {
            _colors[i] = paint(Vector3.Transform(_positions[i], inverse), _colors[i]);
        }

        return this;
    }

    private static Vector3 Axis(int index) => index switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    private void AddOwn(Vector3 position, Vector3 normal, Color color)
    {
        _positions.Add(Vector3.Transform(position, _placement));
        _normals.Add(Vector3.Normalize(Vector3.TransformNormal(normal, _normalPlacement)));
        _colors.Add(color);
        _ownNormals++;
    }

    private void ShapeTriangle(int a, int b, int c)
    {
        if (_mirrored)
        {
            (b, c) = (c, b);
        }

        Triangle(a, b, c);
    }

    // A (columns + 1) x (rows + 1) vertex grid, wound so that u x v points along the surface normal, or the
    // other way round for shapes whose rows run against it (the cone's, the ground's).
    private void Grid(int start, int columns, int rows, bool reversed = false)
    {
        var stride = columns + 1;
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                var a = start + (j * stride) + i;
                var b = a + 1;
                var c = a + stride;
                var d = c + 1;
                if (reversed)
                {
                    ShapeTriangle(a, d, b);
                    ShapeTriangle(a, c, d);
                }
                else
                {
                    ShapeTriangle(a, b, d);
                    ShapeTriangle(a, d, c);
                }
            }
        }
    }
}
