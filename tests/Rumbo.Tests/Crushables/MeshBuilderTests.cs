/*
 * Checks MeshBuilder's output by geometry instead of stored vertex lists. The theory builds one
 * shape per row of Parts, counts directed edges to show that the surface is closed, then compares
 * SignedVolume with the shape's exact volume. The fact puts two spheres into one builder and
 * checks that colours and normals still belong to the right sphere.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Rendering;
using Rumbo.Meshes;

namespace Rumbo.Tests.Crushables;

[Collection(nameof(MeshBuilderTests))]
public sealed class MeshBuilderTests
{
    /// <summary>
    /// Each row holds a name, a builder and the exact volume. The pointed lathe is two cones of
    /// radius 0.4 with heights 0.2 and 0.3, so π·0.16·0.5/3. The rounded box passes its inner
    /// sides, the full size less the radius at both ends: 1 − 2·0.1 = 0.8.
    /// </summary>
    public static TheoryData<string, Func<MeshBuilder>, float> Parts => new()
    {
        { "ellipsoid", () => new MeshBuilder().Ellipsoid(Vector3.Zero, new Vector3(0.5f, 0.3f, 0.4f), Color.White, 48, 32), 4f / 3f * MathF.PI * 0.5f * 0.3f * 0.4f },
        { "capped lathe", () => new MeshBuilder().Lathe([new Vector2(0.5f, 0f), new Vector2(0.5f, 1f)], Vector3.Zero, Color.White, 96), MathF.PI * 0.25f },
        { "pointed lathe", () => new MeshBuilder().Lathe([new Vector2(0f, 0f), new Vector2(0.4f, 0.2f), new Vector2(0f, 0.5f)], Vector3.One, Color.White, 64), MathF.PI * 0.16f * 0.5f / 3f },
        { "capsule", () => new MeshBuilder().Capsule(Vector3.Zero, new Vector3(1f, 1f, 0f), 0.2f, Color.White, 48, 16), (MathF.PI * 0.04f * MathF.Sqrt(2f)) + (4f / 3f * MathF.PI * 0.008f) },
        { "torus", () => new MeshBuilder().Torus(Vector3.Zero, 0.4f, 0.1f, Color.White, 96, 48, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f)), 2f * MathF.PI * MathF.PI * 0.4f * 0.01f },
        { "rounded box", () => new MeshBuilder().RoundedBox(Vector3.Zero, new Vector3(1f, 0.6f, 0.8f), 0.1f, Color.White, 16), RoundedBoxVolume(0.8f, 0.4f, 0.6f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Every_part_is_closed_wound_outwards_and_encloses_its_volume(string name, Func<MeshBuilder> build, float volume)
    {
        var mesh = build().Build(name);

        // Closed and consistently wound: every edge is met once in each direction.
        var edges = new Dictionary<(int, int), int>();
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                // The modulo closes the triangle: e = 2 pairs the third corner with the first.
                // Edges are compared by index, so a seam of doubled vertices would count as open.
                var key = (mesh.Indices[i + e], mesh.Indices[i + ((e + 1) % 3)]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }

        Assert.All(edges, pair => Assert.Equal(1, pair.Value));
        Assert.All(edges.Keys, key => Assert.True(edges.ContainsKey((key.Item2, key.Item1)), $"{name}: edge {key} has no twin"));
        // Flat facets cut inside a curved surface, hence the wider margin below. A mesh wound
        // inwards has a negative volume and fails here too.
        Assert.InRange(SignedVolume(mesh), volume * 0.95f, volume * 1.02f);
    }

    [Fact]
    public void Parts_of_one_builder_share_a_mesh_with_their_colours_and_smooth_normals()
    {
        var builder = new MeshBuilder()
            .Sphere(Vector3.Zero, 0.5f, Color.FromHex("#FF0000"))
            .Sphere(new Vector3(2f, 0f, 0f), 0.5f, Paint.ByPlace(p => p.X > 0f ? Color.White : Color.Black));
        var mesh = builder.Build("two");

        Assert.NotNull(mesh.Colors);
        // Both spheres use the same default detail, so each fills exactly half of the vertices, in
        // the order of the calls.
        var half = mesh.VertexCount / 2;
        Assert.All(mesh.Colors![..half], c => Assert.Equal(Color.FromHex("#FF0000"), c));
        Assert.All(mesh.Colors![half..], c => Assert.Equal(Color.White, c));
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var center = i < half ? Vector3.Zero : new Vector3(2f, 0f, 0f);
            var outward = Vector3.Normalize(mesh.Vertices[i] - center);
            Assert.True(Vector3.Dot(outward, mesh.Normals[i]) > 0.95f, $"vertex {i} normal {mesh.Normals[i]} is not smooth");
        }
    }

    /// <summary>A box with inner sides x, y, z grown by a ball of radius r (Steiner's formula).</summary>
    private static float RoundedBoxVolume(float x, float y, float z, float r) =>
        (x * y * z) + (2f * ((x * y) + (y * z) + (z * x)) * r) + (MathF.PI * (x + y + z) * r * r) + (4f / 3f * MathF.PI * r * r * r);

    private static float SignedVolume(Mesh mesh)
    {
        var volume = 0f;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            // Signed volume of the tetrahedron from the origin to the triangle. Over a closed
            // surface the parts outside the shape cancel, so the origin need not lie inside it.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }

        return volume;
    }
}
