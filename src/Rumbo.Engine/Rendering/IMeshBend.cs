using System.Numerics;

namespace Rumbo.Engine.Rendering;

/// <summary>
/// Work owed to a mesh's vertex data: a deformation recorded when its inputs were known and run only when
/// something reads the vertices, so a mesh nobody looks at (headless, or between two draws) is bent once at
/// most, from the last inputs.
/// </summary>
public interface IMeshBend
{
    /// <summary>
    /// Writes the owed deformation into <paramref name="mesh"/>; the mesh owes nothing more while this runs. A bend
    /// that marks the parts it wrote (<see cref="Mesh.MarkChanged(MeshParts)"/>) spares the renderer comparing
    /// the others.
    /// </summary>
    void Bend(Mesh mesh);

    /// <summary>
    /// A box, in the mesh's own space, that holds every vertex as <see cref="Bend"/> would leave it, worked out
    /// without bending (a squash only shrinks its rest box, a swell grows it by a known factor), so that a mesh
    /// out of view need not be bent to learn that. False when the owner cannot say; then the mesh is bent to find out.
    /// </summary>
    bool TryBound(Mesh mesh, out Vector3 min, out Vector3 max)
    {
        min = default;
        max = default;
        return false;
    }
}
