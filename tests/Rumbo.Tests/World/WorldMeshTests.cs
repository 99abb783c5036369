/*
 * Checks the geometry of the generated meshes without drawing them. Build turns each name from
 * Meshes into a mesh, from MeshBuilder shapes or from the car and road builders, and the theory
 * tests its winding, normals and colours. A separate theory measures the wheel's bounds against
 * the radius it was built for.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Rendering;
using Rumbo.Meshes;
using Rumbo.World.Scenery;

namespace Rumbo.Tests.World;

[Collection(nameof(WorldMeshTests))]
public class WorldMeshTests
{
    /// <summary>
    /// Each name needs its own case in Build, except "road", which is the default there; a misspelt
    /// name would silently test the road again.
    /// </summary>
    public static TheoryData<string> Meshes => new() { "rounded box", "sphere", "cylinder", "torus", "cone", "ground", "mirrored box", "wheel", "body", "road" };

    // Back faces are culled, so a triangle wound against its normals is a hole in the model.
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_faces_the_way_its_normals_point(string name)
    {
        var mesh = Build(name);

        var inward = 0;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // The cross product points to the side from which the winding is seen as front. For a
            // = (0,0,0), b = (1,0,0), c = (0,1,0) it is (0,0,1); with normals of (0,0,1) the dot
            // product below is 3, and swapping b and c makes it -3.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            // A triangle with almost no area, as can occur where points meet, has no usable
            // direction. The limit is on the squared length, so it means a length of 1e-6.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }

            if (Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) <= 0f)
            {
                inward++;
            }
        }

        Assert.Equal(0, inward);
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.NotNull(mesh.Colors);
        Assert.Equal(mesh.VertexCount, mesh.Colors!.Length);
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(1.3f)]
    public void The_wheel_reaches_exactly_the_radius_it_rolls_on(float radius)
    {
        var (min, max) = CarMeshes.BuildWheel(CarStyle.All[0], radius).Bounds();

        Assert.Equal(radius, max.Y, 3);
        Assert.Equal(-radius, min.Y, 3);
    }

    private static Mesh Build(string name)
    {
        var builder = new MeshBuilder();
        switch (name)
        {
            case "rounded box": return builder.AddRoundedBox(Vector3.Zero, new Vector3(2f, 1f, 1f), 0.2f, 4, Color.White).Build(name);
            case "sphere": return builder.AddSphere(Vector3.One, new Vector3(1f, 2f, 1f), 8, 12, Color.White).Build(name);
            case "cylinder": return builder.AddCylinder(Vector3.Zero, 1f, 2f, 12, Color.White).Build(name);
            case "torus": return builder.AddTorus(Vector3.Zero, 1f, 0.3f, 16, 8, Color.White).Build(name);
            case "cone": return builder.AddCone(Vector3.Zero, 1f, 2f, 12, Color.White).Build(name);
            case "ground": return builder.AddGroundQuad(new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, 1f), 3, 3, Color.White).Build(name);
            case "mirrored box":
                // A negative X scale mirrors the shape and so reverses its winding; this case
                // passes only if the builder turns the triangles back. Placement is set before the
                // box is added.
                builder.Placement = Matrix4x4.CreateScale(-1f, 1f, 1f);
                return builder.AddRoundedBox(Vector3.Zero, Vector3.One, 0.2f, 3, Color.White).Build(name);
            case "wheel": return CarMeshes.BuildWheel(CarStyle.All[1], 1f);
            case "body": return CarMeshes.BuildBody(CarStyle.All[2], 1f);
            default: return RoadMeshes.BuildBlock(10f);
        }
    }
}
