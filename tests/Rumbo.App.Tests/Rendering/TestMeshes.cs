using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Rendering;

namespace Rumbo.App.Tests.Rendering;

/// <summary>Small meshes for looking at the renderer, wound so their computed normals point outwards.</summary>
internal static class TestMeshes
{
    /// <summary>A box centred on the origin; its face towards -Z (the camera, in these tests) has its own colour.</summary>
    public static Mesh Box(Vector3 size, Color sides, Color? front = null)
    {
        var h = size / 2f;
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<ushort>();
        // Each face: its outward axis and two axes in its plane, ordered so that cross(u, v) is the outward one.
        (Vector3 Normal, Vector3 U, Vector3 V)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        ];
        foreach (var (normal, u, v) in faces)
        {
            var colour = normal == -Vector3.UnitZ && front is { } f ? f : sides;
            var first = (ushort)vertices.Count;
            var centre = normal * h;
            var du = u * h;
            var dv = v * h;
            vertices.Add(centre - du - dv);
            vertices.Add(centre + du - dv);
            vertices.Add(centre + du + dv);
            vertices.Add(centre - du + dv);
            colors.AddRange([colour, colour, colour, colour]);
            indices.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }

        var mesh = new Mesh(vertices.ToArray(), indices.ToArray(), colors: colors.ToArray());
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Guard the fixture itself: a wrongly wound face would make every culling check meaningless.
            if (Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) <= 0f)
            {
                throw new InvalidOperationException("The test box has an inward face.");
            }
        }

        return mesh;
    }
}
