/*
 * Checks that a node's position, rotation and direction helpers agree with its world matrix, and
 * that reparenting can keep its world position. An empty scene is loaded first so that new nodes
 * have one to belong to, and results are compared by distance because of float rounding.
 */
using System.Numerics;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly GameHost _host = new();

    public TransformTests()
    {
        _host.Scenes.Register(new SceneDefinition(0, "Test", _ => { }));
        _host.Scenes.LoadScene(0);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Child_rotation_and_directions_agree_with_the_world_matrix()
    {
        var parent = new Node("parent") { LocalPosition = new Vector3(1, 2, 3) };
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new Node("child");
        child.SetParent(parent);
        child.LocalPosition = new Vector3(2, 0, 0);
        // The two quarter turns have different axes, so their order shows: the child's turn takes
        // Y to Z and the parent's takes Z to X. Applied the other way round, Y would end at Z.
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        var matrixDirection = Vector3.TransformNormal(Vector3.UnitY, child.LocalToWorld);
        AssertClose(matrixDirection, child.TransformDirection(Vector3.UnitY));
        AssertClose(matrixDirection, child.Up);
        AssertClose(child.TransformPoint(Vector3.Zero), child.Position);
        // The parent's quarter turn about Y carries the offset (2, 0, 0) to (0, 0, -2); added to
        // (1, 2, 3) that gives (1, 2, 1).
        AssertClose(new Vector3(1, 2, 1), child.Position);

        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        // Sets a world rotation under a turned parent, so the local rotation has to make up for
        // the parent's turn.
        child.Rotation = wanted;
        AssertClose(Vector3.Transform(Vector3.UnitX, wanted), Vector3.TransformNormal(Vector3.UnitX, child.LocalToWorld));
        AssertClose(Vector3.UnitY, child.InverseTransformDirection(child.TransformDirection(Vector3.UnitY)));
    }

    [Fact]
    public void World_position_survives_reparenting_when_asked()
    {
        var parent = new Node("parent") { LocalPosition = new Vector3(5, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        var child = new Node("child") { LocalPosition = new Vector3(1, 1, 1) };
        child.SetParent(parent, worldPositionStays: true);
        AssertClose(new Vector3(1, 1, 1), child.Position);
        // Undoing the parent's offset and then its scale gives (1 - 5) / 2 = -2 and 1 / 2 = 0.5.
        AssertClose(new Vector3(-2, 0.5f, 0.5f), child.LocalPosition);
        // A node's own position maps to its local origin, so the first term must be zero and the
        // sum must equal LocalPosition.
        AssertClose(new Vector3(-2, 0.5f, 0.5f), child.InverseTransformPoint(child.Position) + child.LocalPosition);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
