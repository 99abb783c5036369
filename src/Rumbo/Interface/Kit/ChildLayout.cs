using Rumbo.Engine;

namespace Rumbo.Interface.Kit;

/// <summary>
/// Lays a node's active children out, and again only when the set of active children changes (one shown or
/// hidden, added or removed), so a steady layout costs one walk of the children a frame. A hidden child leaves
/// no hole.
/// </summary>
internal abstract class ChildLayout : Component
{
    private int _laidOutCount = -1;
    private int _laidOutHash;

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var children = Node.Children;
        Lay(children);
        (_laidOutCount, _laidOutHash) = Signature(children);
    }

    /// <summary>Places the children that <see cref="IsLaidOut"/> takes, in their order.</summary>
    protected abstract void Lay(IReadOnlyList<Node> children);

    protected static bool IsLaidOut(Node child) => child.ActiveSelf && !child.IsDestroyed;

    protected override void Start() => Arrange();

    protected override void LateUpdate()
    {
        var (count, hash) = Signature(Node.Children);
        if (count != _laidOutCount || hash != _laidOutHash)
        {
            Arrange();
        }
    }

    private static (int Count, int Hash) Signature(IReadOnlyList<Node> children)
    {
        var count = 0;
        var hash = 17;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (IsLaidOut(child))
            {
                count++;
                hash = (hash * 31) + child.GetHashCode();
            }
        }

        return (count, hash);
    }
}
