using System.Numerics;
using Rumbo.Engine.Rendering;
using Rumbo.Meshes;

namespace Rumbo.CrushableLooks;

/// <summary>
/// How a look built in look space is fitted to its template: its mesh becomes one unit tall and centred (the
/// "Graphic" node scales it to the authored height), its loose pieces are moved straight to template space.
/// Looks are authored facing +Z; the camera watches the road from -Z, so they are mirrored front to back on the
/// way in, which keeps the animals that face the car facing it.
/// </summary>
internal readonly record struct Fit(Vector3 LookCenter, float LookBottom, float LookHeight, float Height, Vector3 Size)
{
    private static readonly Vector3 MIRROR = new(1f, 1f, -1f);

    public static Fit Of(MeshBuilder look, float height)
    {
        var (min, max) = look.Bounds();
        var lookHeight = MathF.Max(max.Y - min.Y, 1e-3f);
        var size = (max - min) / lookHeight * height;
        return new Fit((min + max) / 2f, min.Y, lookHeight, height, Vector3.Max(size, new Vector3(0.05f)));
    }

    /// <summary>Centres the mesh and makes it one unit tall.</summary>
    public void Normalize(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = (vertices[i] - LookCenter) / LookHeight * MIRROR;
        }

        KeepWindingOutwards(mesh);
    }

    /// <summary>Moves a piece into template space: standing on the root's origin, at the authored height.</summary>
    public void ToWorld(Mesh mesh)
    {
        var origin = new Vector3(LookCenter.X, LookBottom, LookCenter.Z);
        var scale = Height / LookHeight;
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = (vertices[i] - origin) * scale * MIRROR;
        }

        KeepWindingOutwards(mesh);
    }

    /// <summary>A mirror turns every triangle inside out; swapping two corners turns it back.</summary>
    private static void KeepWindingOutwards(Mesh mesh)
    {
        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
    }
}
