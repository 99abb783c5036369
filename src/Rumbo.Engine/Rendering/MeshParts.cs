namespace Rumbo.Engine.Rendering;

/// <summary>The parts of a mesh's vertex data that a change names, so a renderer sends only those again.</summary>
[Flags]
public enum MeshParts
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Uvs = 4,
    Colors = 8,
    All = Positions | Normals | Uvs | Colors,

    /// <summary>Something changed in place without saying what: each part must be compared with what was sent.</summary>
    Unnamed = 16,
}
