using Rumbo.Crushables;
using Rumbo.Engine;

namespace Rumbo.Spawning;

/// <summary>
/// The crushables that left the road, kept per look for the next spawn of the same look. Copying a template
/// builds its node tree, its components and its own mesh (about a hundred kilobytes and a tenth of a
/// millisecond); a returned crushable is put back as it was when first copied and switched off, and taking it
/// out again gives a crushable that behaves as a new copy would, with nothing allocated.
/// </summary>
public sealed class CrushablePool
{
    private readonly Dictionary<string, Stack<BaseCrushable>> _free = new(StringComparer.Ordinal);

    /// <summary>Crushables waiting in the pool, of every look.</summary>
    public int FreeCount { get; private set; }

    /// <summary>
    /// A crushable of the template's look under <paramref name="parent"/>: one from the pool, or a new copy when
    /// the pool has none; null when the template's node carries no crushable.
    /// </summary>
    public BaseCrushable? Take(BaseCrushable template, Node parent)
    {
        if (_free.TryGetValue(template.Id, out var stack) && stack.Count > 0)
        {
            var pooled = stack.Pop();
            FreeCount--;
            pooled.Node.SetActive(true);
            pooled.OnTakenFromPool();
            return pooled;
        }

        var copy = Node.Instantiate(template.Node, parent);
        var crushable = copy.GetComponent<BaseCrushable>();
        if (crushable == null)
        {
            Node.Destroy(copy);
            return null;
        }

        crushable.CaptureFreshState();
        return crushable;
    }

    /// <summary>Takes a crushable off the road: it is reset to its first state, switched off and kept.</summary>
    public void Return(BaseCrushable crushable)
    {
        if (crushable.Node is not { IsDestroyed: false })
        {
            return;
        }

        crushable.ResetForPool();
        crushable.Node.SetActive(false);
        if (!_free.TryGetValue(crushable.Id, out var stack))
        {
            stack = new Stack<BaseCrushable>(16);
            _free.Add(crushable.Id, stack);
        }

        stack.Push(crushable);
        FreeCount++;
    }
}
