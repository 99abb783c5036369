using System.Numerics;
using Rumbo.Engine.Rendering;

namespace Rumbo.App.Tests.Rendering;

/// <summary>
/// A bend owed to a test mesh: every vertex moved by an offset from where it stands, counted each time it runs.
/// It states the box it will leave the vertices in, unless told not to.
/// </summary>
internal sealed class ShiftBend(Vector3 offset) : IMeshBend
{
    public int Runs { get; private set; }

    public bool StatesBound { get; init; } = true;

    public void Bend(Mesh mesh)
    {
        Runs++;
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] += offset;
        }

        mesh.MarkChanged(MeshParts.Positions);
    }

    public bool TryBound(Mesh mesh, out Vector3 min, out Vector3 max)
    {
        (min, max) = mesh.WrittenBounds();
        min += offset;
        max += offset;
        return StatesBound;
    }
}
