using Rumbo.Crushables;
using Rumbo.Engine;
using Rumbo.Engine.Particles;

namespace Rumbo.Spawning;

/// <summary>
/// The crushables of each look that are off the road: those that left it, waiting for the next spawn of their
/// look, and copies made ahead of time that have never been on it. Copying a template builds its node tree, its
/// components and its own mesh (tens of kilobytes and a tenth of a millisecond); the spawner fills each look
/// when its stage loads (<see cref="Fill"/>), so play takes copies out and puts them back with nothing
/// allocated. A returned crushable is put back as it was when first copied and switched off, and taking it out
/// again gives a crushable that behaves as a new copy would.
/// </summary>
public sealed class CrushablePool
{
    private readonly Dictionary<string, Stack<BaseCrushable>> _free = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<BaseCrushable>> _ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _made = new(StringComparer.Ordinal);
    private readonly HashSet<string> _retired = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HostRoom> _roomOf = new(StringComparer.Ordinal);
    private readonly List<ParticleSystem> _particles = new();
    private Node? _store;

    /// <summary>Crushables that have left the road and wait in the pool, of every look.</summary>
    public int FreeCount { get; private set; }

    /// <summary>Copies made ahead of time that have not yet been on the road, of every look.</summary>
    public int ReadyCount { get; private set; }

    /// <summary>Copies made of every look so far (retired ones too), ahead of time or at a spawn that found none waiting.</summary>
    public int CopiesMade { get; private set; }

    /// <summary>
    /// What the copies made ahead of time will take in the host's lists once a spawn wakes them, so the caller can
    /// make that room at the load (<see cref="GameHost.MakeRoom"/>).
    /// </summary>
    public HostRoom ReadyRoom
    {
        get
        {
            var room = default(HostRoom);
            foreach (var (id, ready) in _ready)
            {
                room += _roomOf[id] * ready.Count;
            }

            return room;
        }
    }

    /// <summary>The inactive node under which the copies made ahead of time wait; null before the first fill.</summary>
    internal Node? Store => _store;

    /// <summary>Copies of the look <paramref name="id"/> that exist, on the road or off it.</summary>
    public int CopiesOf(string id) => _made.GetValueOrDefault(id);

    /// <summary>The looks this pool holds copies of.</summary>
    public IEnumerable<string> Looks => _made.Keys;

    /// <summary>
    /// Lets go of a look the stage will not spawn again (a product's earlier look, once its level has passed
    /// it): its copies off the road are destroyed now, and those on the road when they leave it.
    /// </summary>
    public void Retire(string id)
    {
        if (!_retired.Add(id))
        {
            return;
        }

        if (_free.TryGetValue(id, out var stack))
        {
            while (stack.Count > 0)
            {
                Destroy(stack.Pop());
                FreeCount--;
            }
        }

        if (_ready.TryGetValue(id, out var ready))
        {
            while (ready.Count > 0)
            {
                Destroy(ready.Dequeue());
                ReadyCount--;
            }
        }
    }

    /// <summary>
    /// Makes copies of the template's look until <paramref name="count"/> of it exist, on the road or off it.
    /// They wait dormant in an inactive node under <paramref name="parent"/>: nothing of them runs (no Awake, no
    /// start, no random draw, no physics) until a spawn takes one, which then comes into the scene as a copy
    /// made at that spawn would.
    /// </summary>
    public void Fill(BaseCrushable template, Node parent, int count)
    {
        _retired.Remove(template.Id);
        var made = CopiesOf(template.Id);
        if (made >= count || template.Node.GetComponent<BaseCrushable>() == null)
        {
            return;
        }

        _store ??= MakeStore(parent);
        if (!_ready.TryGetValue(template.Id, out var ready))
        {
            ready = new Queue<BaseCrushable>(count - made);
            _ready.Add(template.Id, ready);
            _roomOf[template.Id] = HostRoom.Of(template.Node);
        }

        ready.EnsureCapacity(ready.Count + count - made);
        StackFor(template.Id).EnsureCapacity(count);
        for (var i = made; i < count; i++)
        {
            var crushable = Copy(template, _store);
            if (crushable == null)
            {
                return;
            }

            crushable.MakeBuffers();
            crushable.Node.GetComponentsInChildren(_particles, includeInactive: true);
            foreach (var particles in _particles)
            {
                particles.Reserve();
            }

            ready.Enqueue(crushable);
            ReadyCount++;
        }
    }

    /// <summary>
    /// A crushable of the template's look under <paramref name="parent"/>: one that left the road, else one made
    /// ahead of time, else a new copy; null when the template's node carries no crushable.
    /// </summary>
    public BaseCrushable? Take(BaseCrushable template, Node parent)
    {
        // Those that were on the road go first: a copy made ahead of time has its first frame still to come,
        // where it draws its random numbers as a copy made now would, so it is used only where one would be made.
        if (_free.TryGetValue(template.Id, out var stack) && stack.Count > 0)
        {
            var pooled = stack.Pop();
            FreeCount--;
            pooled.Node.SetActive(true);
            pooled.OnTakenFromPool();
            return pooled;
        }

        if (_ready.TryGetValue(template.Id, out var ready) && ready.Count > 0)
        {
            var fresh = ready.Dequeue();
            ReadyCount--;
            fresh.Node.SetParent(parent);
            return fresh;
        }

        return Copy(template, parent);
    }

    /// <summary>Takes a crushable off the road: it is reset to its first state, switched off and kept.</summary>
    public void Return(BaseCrushable crushable)
    {
        if (crushable.Node is not { IsDestroyed: false })
        {
            return;
        }

        if (_retired.Contains(crushable.Id))
        {
            Destroy(crushable);
            return;
        }

        crushable.ResetForPool();
        crushable.Node.SetActive(false);
        StackFor(crushable.Id).Push(crushable);
        FreeCount++;
    }

    private void Destroy(BaseCrushable crushable)
    {
        _made[crushable.Id] = CopiesOf(crushable.Id) - 1;
        Node.Destroy(crushable.Node);
    }

    private static Node MakeStore(Node parent)
    {
        var store = Node.CreateTemplate("Crushables made ahead");
        store.SetActive(false);
        store.SetParent(parent);
        return store;
    }

    private BaseCrushable? Copy(BaseCrushable template, Node parent)
    {
        var copy = Node.Instantiate(template.Node, parent);
        var crushable = copy.GetComponent<BaseCrushable>();
        if (crushable == null)
        {
            Node.Destroy(copy);
            return null;
        }

        crushable.CaptureFreshState();
        _made[template.Id] = CopiesOf(template.Id) + 1;
        CopiesMade++;
        return crushable;
    }

    private Stack<BaseCrushable> StackFor(string id)
    {
        if (!_free.TryGetValue(id, out var stack))
        {
            stack = new Stack<BaseCrushable>(16);
            _free.Add(id, stack);
        }

        return stack;
    }
}
