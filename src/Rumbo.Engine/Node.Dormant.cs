/*
 * Writes a node's fields and lists directly, then refreshes the state that derives from them.
 */
using System.Numerics;

namespace Rumbo.Engine;

// Building blocks for template copies: they change a node without waking anything.
public sealed partial class Node
{
    internal void SetActiveDormant(bool active)
    {
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void SetLocalTransform(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        InvalidateTransform();
    }

    /// <summary>
    /// Only lists the component: nothing is set or called on it here.
    /// </summary>
    internal void AddDormant(Component component) => _components.Add(component);

    internal void AttachDormant(Node parent)
    {
        // The old place is left before the new one is taken, and the refreshes come last because
        // they depend on the new parent.
        TakeOut();
        PutUnder(parent);
        RefreshActiveInHierarchy();
        SetSceneRecursive(parent.Scene);
        InvalidateTransform();
    }
}
