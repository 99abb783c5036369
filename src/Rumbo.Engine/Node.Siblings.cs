namespace Rumbo.Engine;

// Sibling order, which is the user interface's draw order: later siblings draw over earlier ones.
public sealed partial class Node
{
    /// <summary>The node's place among its parent's children (or its scene's roots).</summary>
    public int SiblingIndex => _parent != null
        ? _parent._children.IndexOf(this)
        : _rootOf == null ? 0 : IndexOfRoot();

    /// <summary>Moves the node after its siblings, so that it draws over them.</summary>
    public void SetAsLastSibling()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent._children.Add(this);
        }
        else if (_rootOf != null)
        {
            _rootOf.RemoveRoot(this);
            _rootOf.AddRoot(this);
        }
    }

    private int IndexOfRoot()
    {
        var roots = _rootOf!.RootNodes;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i] == this)
            {
                return i;
            }
        }

        return -1;
    }
}
