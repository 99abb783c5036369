using Rumbo.Meshes;

namespace Rumbo.CrushableLooks;

/// <summary>
/// The geometry of one crushable look in look space (ground at Y = 0, front towards +Z, about one unit tall),
/// before the library fits it to its size.
/// </summary>
internal sealed class LookModel
{
    public LookModel(MeshBuilder body, LookColors colors)
    {
        Body = body;
        Colors = colors;
    }

    /// <summary>The whole look, as it stands on the road.</summary>
    public MeshBuilder Body { get; }

    /// <summary>The parts that fly apart when a blown-apart look is crushed; empty for the others.</summary>
    public List<MeshBuilder> Pieces { get; } = new();

    /// <summary>Extra bits thrown out only by a fast car (a blown-apart look's bonus burst).</summary>
    public List<MeshBuilder> Bonus { get; } = new();

    /// <summary>The colours its particles take.</summary>
    public LookColors Colors { get; }
}
