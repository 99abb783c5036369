using System.Numerics;
using Rumbo.Engine;

namespace Rumbo.Crushables;

/// <summary>
/// World rotations of nodes worked out from their local-to-world matrices, which compose a child's rotation
/// after its parent's. Turning a crushable, or aiming its dust at the sky, stays right under turned parents.
/// </summary>
internal static class NodeRotation
{
    public static Quaternion World(Node node) => DeformMath.RotationOf(node.LocalToWorld);

    public static void SetWorld(Node node, Quaternion rotation)
    {
        var parent = node.Parent == null ? Quaternion.Identity : World(node.Parent);
        node.LocalRotation = Quaternion.Inverse(parent) * rotation;
    }
}
