using Rumbo.Engine;

namespace Rumbo.World;

/// <summary>
/// Reuses copies of one template. A copy handed out is active under the asked-for parent; a returned copy is
/// only deactivated and stays where it is, so returning and taking again costs a flag and a parent check.
/// Copies are not told when they are taken or returned.
/// </summary>
internal sealed class NodePool
{
    private readonly Node _template;
    private readonly Stack<Node> _free;

    public NodePool(Node template, int capacity = 16)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _template = template;
        _free = new Stack<Node>(capacity);
    }

    /// <summary>Copies made so far, handed out or waiting.</summary>
    public int CreatedCount { get; private set; }

    public int FreeCount => _free.Count;

    public Node Get(Node? parent)
    {
        while (_free.Count > 0)
        {
            var node = _free.Pop();
            if (node.IsDestroyed)
            {
                // Destroyed behind the pool's back, with its scene for instance: forget it.
                CreatedCount--;
                continue;
            }

            if (node.Parent != parent)
            {
                node.SetParent(parent);
            }

            node.SetActive(true);
            return node;
        }

        CreatedCount++;
        return Node.Instantiate(_template, parent);
    }

    public void Release(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed)
        {
            CreatedCount--;
            return;
        }

        node.SetActive(false);
        _free.Push(node);
    }
}
