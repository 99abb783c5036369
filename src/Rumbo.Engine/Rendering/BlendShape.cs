using System.Numerics;

namespace Rumbo.Engine.Rendering;

/// <summary>
/// A named target pose of a mesh, as an offset for every vertex (and, optionally, every normal). At weight 100
/// a vertex sits at its rest position plus its offset. Shapes are shared between copies of a mesh and never
/// change after they are made.
/// </summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (deltaNormals != null && deltaNormals.Length != deltaVertices.Length)
        {
            throw new ArgumentException("A blend shape needs as many normal offsets as vertex offsets.", nameof(deltaNormals));
        }

        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }

    public Vector3[] DeltaVertices { get; }

    public Vector3[]? DeltaNormals { get; }

    private (Vector3 Min, Vector3 Max)? _deltaBounds;

    /// <summary>The box around the vertex offsets, worked out at its first use (the offsets never change).</summary>
    public (Vector3 Min, Vector3 Max) DeltaBounds => _deltaBounds ??= MeshBounds.Of(DeltaVertices);
}
