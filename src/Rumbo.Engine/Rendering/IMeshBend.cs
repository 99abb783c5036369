namespace Rumbo.Engine.Rendering;

/// <summary>
/// Work owed to a mesh's vertex data: a deformation recorded when its inputs were known and run only when
/// something reads the vertices, so a mesh nobody looks at (headless, or between two draws) is bent once at
/// most, from the last inputs.
/// </summary>
public interface IMeshBend
{
    /// <summary>Writes the owed deformation into <paramref name="mesh"/>; the mesh owes nothing more while this runs.</summary>
    void Bend(Mesh mesh);
}
