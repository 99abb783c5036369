/*
 * Exercises Node.Instantiate, which clones a node tree with its components, against a real
 * GameHost. BuildTemplate makes a three-level template whose Crushable refers to nodes and
 * components inside the tree, to a node outside it, to a mesh and to several collections. The
 * tests copy that template, or a live copy of it, and compare the result with the source. Awake
 * counters on the components show when a copy wakes. The last test builds its own template and
 * measures the bytes allocated while dormant copies wake.
 */
using System.Numerics;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Scenes;

public sealed class TemplateCopyTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly Node _sceneNode;
    private readonly Mesh _sharedMesh = new([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);

    public TemplateCopyTests()
    {
        _host.Scenes.Register(new SceneDefinition(0, "Game", _ => { }));
        _host.Scenes.LoadScene(0);
        // Made after LoadScene, so it is a scene node and not part of a template; it serves as the
        // reference pointing outside the copied tree and, later, as the active parent under which
        // copies wake.
        _sceneNode = new Node("spawner");
    }

    public void Dispose() => _host.Dispose();

    private sealed class Part : Component
    {
        public int Awakened;

        protected internal override void Awake() => Awakened++;
    }

    private sealed class Crushable : Component
    {
        public Node? Holder;
        public Part? Wheel;
        public Node? Self;
        public Node? Outside;
        public Mesh? Mesh;
        public List<Part> Parts = new();
        public Node[] Pieces = [];
        public List<int> Levels = new();
        public Dictionary<string, int> Counts = new();
        public HashSet<string> Flags = new();
        public string? WheelSeenAtAwake;
        public int Awakened;

        protected internal override void Awake()
        {
            Awakened++;
            WheelSeenAtAwake = Wheel?.Node.Name + "@" + (Wheel?.Node.IsTemplate == true ? "template" : "scene");
        }
    }

    /// <summary>
    /// Builds a balloon node with a child holder, which has a child part. Wheel is the Part on
    /// holder, not the one on the node named part. The out parameter is the template's own
    /// Crushable, so tests can check that copying leaves it untouched. Each node joins the tree
    /// before it gets a component, so no component is added to a loose scene node.
    /// </summary>
    private Node BuildTemplate(out Crushable crushable)
    {
        var root = Node.CreateTemplate("balloon");
        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalScale = new Vector3(2f);
        var holder = new Node("holder");
        holder.SetParent(root);
        var wheel = new Node("part");
        wheel.SetParent(holder);
        // The inactive flag has to survive copying, and it keeps this node's Part asleep in a copy
        // whose other nodes wake.
        wheel.SetActive(false);
        var partA = wheel.AddComponent<Part>();
        var partB = holder.AddComponent<Part>();

        crushable = root.AddComponent<Crushable>();
        crushable.Holder = holder;
        crushable.Wheel = partB;
        crushable.Self = root;
        crushable.Outside = _sceneNode;
        crushable.Mesh = _sharedMesh;
        crushable.Parts = [partA, partB];
        // Mixes two nodes of the tree with one outside it, so a copy has to decide element by
        // element which references to redirect.
        crushable.Pieces = [holder, wheel, _sceneNode];
        crushable.Levels = [1, 2];
        crushable.Counts = new Dictionary<string, int> { ["pops"] = 1 };
        crushable.Flags = ["soft"];
        return root;
    }

    [Fact]
    public void A_copy_is_a_deep_copy_of_the_tree_with_its_transforms_activation_and_components()
    {
        var template = BuildTemplate(out _);
        var copy = Node.Instantiate(template);

        Assert.NotSame(template, copy);
        Assert.Same(_host.Scenes.ActiveScene, copy.Scene);
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        Assert.Equal(new Vector3(2f), copy.LocalScale);
        var holder = Assert.Single(copy.Children);
        Assert.Equal("holder", holder.Name);
        var wheel = Assert.Single(holder.Children);
        Assert.False(wheel.ActiveSelf);
        Assert.NotSame(template.Children[0], holder);
        Assert.NotNull(wheel.GetComponent<Part>());
    }

    [Fact]
    public void References_inside_the_tree_point_at_the_copies_and_references_outside_are_kept()
    {
        var template = BuildTemplate(out var original);
        var copy = Node.Instantiate(template);
        var copied = copy.GetComponent<Crushable>()!;
        var holder = copy.Children[0];
        var wheel = holder.Children[0];

        Assert.Same(holder, copied.Holder);
        Assert.Same(holder.GetComponent<Part>(), copied.Wheel);
        Assert.Same(copy, copied.Self);
        Assert.Same(_sceneNode, copied.Outside);
        Assert.Same(_sharedMesh, copied.Mesh);
        Assert.Equal([wheel.GetComponent<Part>()!, holder.GetComponent<Part>()!], copied.Parts);
        Assert.Equal([holder, wheel, _sceneNode], copied.Pieces);

        // The template's own references are untouched.
        Assert.Same(template.Children[0], original.Holder);
        Assert.Same(template, original.Self);
        Assert.Same(template.Children[0], original.Pieces[0]);
    }

    [Fact]
    public void Every_copy_gets_its_own_collections()
    {
        var template = BuildTemplate(out var original);
        var first = Node.Instantiate(template).GetComponent<Crushable>()!;
        var second = Node.Instantiate(template).GetComponent<Crushable>()!;

        first.Levels.Add(3);
        first.Counts["pops"] = 9;
        first.Flags.Add("popped");
        first.Parts.Clear();
        // Overwrites an element instead of resizing, which would show through in the template or
        // the second copy if they shared the array.
        first.Pieces[2] = first.Node;

        Assert.Equal([1, 2], second.Levels);
        Assert.Equal([1, 2], original.Levels);
        Assert.Equal(1, second.Counts["pops"]);
        Assert.Equal(1, original.Counts["pops"]);
        Assert.Equal(["soft"], second.Flags);
        Assert.Equal(2, second.Parts.Count);
        Assert.Same(_sceneNode, second.Pieces[2]);
        Assert.Same(_sceneNode, original.Pieces[2]);
    }

    [Fact]
    public void The_template_never_wakes_while_each_copy_wakes_once_with_its_references_in_place()
    {
        var template = BuildTemplate(out var original);
        var copy = Node.Instantiate(template);
        _host.RunFrames(3);
        var copied = copy.GetComponent<Crushable>()!;

        Assert.Equal(0, original.Awakened);
        Assert.Equal(0, template.Children[0].GetComponent<Part>()!.Awakened);
        Assert.True(template.IsTemplate);
        Assert.Equal(1, copied.Awakened);
        Assert.Equal("holder@scene", copied.WheelSeenAtAwake);

        // The inactive part of the copy sleeps until it is shown.
        var sleeping = copy.Children[0].Children[0];
        Assert.Equal(0, sleeping.GetComponent<Part>()!.Awakened);
        // No frame runs between this call and the next check, so SetActive itself has to wake the
        // part.
        sleeping.SetActive(true);
        Assert.Equal(1, sleeping.GetComponent<Part>()!.Awakened);
    }

    [Fact]
    public void A_copy_under_a_parent_joins_the_parents_scene_and_sleeps_while_the_parent_is_inactive()
    {
        var template = BuildTemplate(out _);
        var shelf = new Node("shelf");
        shelf.SetActive(false);

        var copy = Node.Instantiate(template, shelf);
        Assert.Same(shelf, copy.Parent);
        Assert.Same(shelf.Scene, copy.Scene);
        Assert.Equal(0, copy.GetComponent<Crushable>()!.Awakened);

        shelf.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Crushable>()!.Awakened);
    }

    [Fact]
    public void A_live_node_is_copied_with_its_current_values_and_the_copy_wakes_by_itself()
    {
        var live = Node.Instantiate(BuildTemplate(out _));
        _host.RunFrame();
        live.GetComponent<Crushable>()!.Levels.Add(7);

        // The source is a scene node here, so its Holder already points into the live tree and has
        // to be redirected once more, to the child of the new copy.
        var again = Node.Instantiate(live);
        var copied = again.GetComponent<Crushable>()!;

        // The field values are copied as they are now (one wake counted), then the copy wakes on its own.
        Assert.Equal(2, copied.Awakened);
        Assert.Equal(1, live.GetComponent<Crushable>()!.Awakened);
        Assert.Equal([1, 2, 7], copied.Levels);
        Assert.NotSame(live.GetComponent<Crushable>()!.Levels, copied.Levels);
        Assert.Same(again.Children[0], copied.Holder);
    }

    private sealed class Ticker : Component
    {
        protected internal override void Update()
        {
        }

        protected internal override void LateUpdate()
        {
        }
    }

    [Fact]
    public void Copies_made_dormant_wake_later_into_the_room_the_host_made_for_them_without_growing_its_lists()
    {
        var template = Node.CreateTemplate("look");
        template.AddComponent<Ticker>();
        template.AddComponent<MeshRenderer>().SharedMesh = _sharedMesh;
        new Node("part").SetParent(template);
        template.Children[0].AddComponent<Ticker>();
        var store = Node.CreateTemplate("store");
        // An inactive parent keeps the 300 copies from waking as they are made, so that their
        // waking can be measured one at a time below.
        store.SetActive(false);
        store.SetParent(_sceneNode);
        var copies = new List<Node>();
        for (var i = 0; i < 300; i++)
        {
            copies.Add(Node.Instantiate(template, store));
        }

        // The row's own list of children has held as many before, as a spawner's has once its row was full.
        var away = new Node("away");
        var earlier = new List<Node>();
        for (var i = 0; i < copies.Count; i++)
        {
            earlier.Add(new Node("earlier " + i));
            earlier[i].SetParent(_sceneNode);
        }

        foreach (var node in earlier)
        {
            // The loop walks the separate earlier list because each move changes the children of
            // _sceneNode. What stays behind is room for 300 children, without which SetParent
            // below would have to allocate.
            node.SetParent(away);
        }

        var room = HostRoom.Of(template);
        // The template has three components on two nodes: two tickers, each with Update and
        // LateUpdate, and one mesh renderer. For 300 copies the request becomes 900, 600, 600 and
        // 300.
        Assert.Equal(new HostRoom(3, 2, 2, 1), room);
        var components = _host.Components.Count;
        _host.MakeRoom(room * copies.Count);
        _host.RunFrame();

        // One wakes a frame, as a spawn takes them.
        long allocated = 0;
        foreach (var copy in copies)
        {
            // Only SetParent lies between the two readings, so whatever RunFrame allocates is left
            // out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            copy.SetParent(_sceneNode);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            _host.RunFrame();
        }

        Assert.Equal(0, allocated);
        // Dormant copies were not in the earlier count, so waking all 300 adds 3 * 300 = 900
        // components.
        Assert.Equal(components + (3 * copies.Count), _host.Components.Count);
    }
}
