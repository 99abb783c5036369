/*
 * Checks that instantiating a node whose mesh was deformed gives the copy a mesh of its own, built
 * from the undeformed shared one.
 */
using System.Numerics;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Core;

public sealed class MeshCopyTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_copy_of_a_deformed_live_node_starts_from_the_shared_mesh()
    {
        _host.Scenes.Register(new SceneDefinition(0, "Test", _ => { }));
        _host.Scenes.LoadScene(0);
        var shared = new Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        var original = new Node("original").AddComponent<MeshRenderer>();
        original.SharedMesh = shared;
        // Mesh is the renderer's own instance, so moving this vertex must leave the shared mesh
        // alone; the last assertion would show a leak into it.
        original.Mesh!.Vertices[0] = new Vector3(9, 9, 9);

        var copy = Node.Instantiate(original.Node).GetComponent<MeshRenderer>()!;

        Assert.NotSame(original.Mesh, copy.Mesh);
        Assert.Equal(Vector3.Zero, copy.Mesh!.Vertices[0]);
        Assert.Equal(Vector3.Zero, shared.Vertices[0]);
    }
}
