using System.Numerics;

namespace Rumbo.Engine.Rendering;

/// <summary>Building and finding the blend shapes of a mesh.</summary>
public static class BlendShapeExtensions
{
    /// <summary>Adds a shape made from a target position for every vertex; answers its index.</summary>
    public static int AddBlendShapeTowards(this Mesh mesh, string name, Vector3[] targetVertices, Vector3[]? targetNormals = null)
    {
        ArgumentNullException.ThrowIfNull(targetVertices);
        if (targetVertices.Length != mesh.VertexCount || (targetNormals != null && targetNormals.Length != mesh.VertexCount))
        {
            throw new ArgumentException($"Mesh {mesh.Name} has {mesh.VertexCount} vertices; the blend shape {name} must give as many.");
        }

        var deltas = new Vector3[mesh.VertexCount];
        Vector3[]? normalDeltas = targetNormals == null ? null : new Vector3[mesh.VertexCount];
        for (var i = 0; i < deltas.Length; i++)
        {
            deltas[i] = targetVertices[i] - mesh.Vertices[i];
            if (normalDeltas != null)
            {
                normalDeltas[i] = targetNormals![i] - mesh.Normals[i];
            }
        }

        return mesh.AddBlendShape(new BlendShape(name, deltas, normalDeltas));
    }

    /// <summary>Adds a shape of offsets; answers its index.</summary>
    public static int AddBlendShape(this Mesh mesh, BlendShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (shape.DeltaVertices.Length != mesh.VertexCount)
        {
            throw new ArgumentException($"Mesh {mesh.Name} has {mesh.VertexCount} vertices; the blend shape {shape.Name} has {shape.DeltaVertices.Length} offsets.");
        }

        mesh.BlendShapes.Add(shape);
        return mesh.BlendShapes.Count - 1;
    }

    /// <summary>The index of the shape of that name, or -1.</summary>
    public static int GetBlendShapeIndex(this Mesh mesh, string name)
    {
        var shapes = mesh.BlendShapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }
}
