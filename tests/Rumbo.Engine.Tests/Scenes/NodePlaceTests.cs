/*
 * Checks node placement and activity by changing trees and then walking them. Most tests build a
 * three-level template, copy, move or destroy it, compare root counts, and call AssertOnePlace,
 * which visits the loaded scenes and the persistent one. The last test applies the same idea to
 * activity: after each step it compares ActiveInHierarchy with a value worked out from the
 * parents. The first scene is loaded in the constructor and is the active one, so new nodes and
 * loose copies land there.
 */
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Scenes;

/// <summary>
/// A node is in exactly one place: its parent's children, or its scene's roots when it has none. Copies,
/// moves and destruction each keep that, so a scene's root list holds only the tops of its trees.
/// </summary>
public sealed class NodePlaceTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly Scene _scene;
    private readonly Node _spawner;

    public NodePlaceTests()
    {
        _host.Scenes.Register(new SceneDefinition(0, "Game", _ => { }));
        _host.Scenes.Register(new SceneDefinition(1, "Next", _ => { }));
        _scene = _host.Scenes.LoadScene(0)!;
        // A root itself, so it is already part of each test's starting root count. Copies made
        // under it must not raise that count.
        _spawner = new Node("spawner");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A template three levels deep: a body with two parts, one of which holds a piece.</summary>
    private static Node Template()
    {
        // The template root lies outside every scene, while each plain node starts as a root of
        // the active scene. SetParent has to take it out of there.
        var root = Node.CreateTemplate("toy");
        var body = new Node("body");
        body.SetParent(root);
        new Node("left").SetParent(body);
        var right = new Node("right");
        right.SetParent(body);
        new Node("piece").SetParent(right);
        return root;
    }

    /// <summary>Walks every scene's roots and asserts that each node is reached once, from the one place it claims.</summary>
    private void AssertOnePlace()
    {
        // Compares by identity and is shared across all scenes, so a node listed under two parents
        // or in two scenes fails at its second visit.
        var seen = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        foreach (var scene in _host.Scenes.LoadedScenes.Append(_host.Scenes.Persistent))
        {
            foreach (var root in scene.RootNodes)
            {
                Assert.Null(root.Parent);
                Walk(root, scene, seen);
            }
        }
    }

    private static void Walk(Node node, Scene scene, HashSet<Node> seen)
    {
        Assert.True(seen.Add(node), $"{node.Name} is in two places");
        Assert.False(node.IsDestroyed, $"{node.Name} is destroyed but still in its scene");
        Assert.Same(scene, node.Scene);
        foreach (var child in node.Children)
        {
            Assert.Same(node, child.Parent);
            Walk(child, scene, seen);
        }
    }

    [Fact]
    public void A_copied_tree_adds_one_root_and_its_inner_nodes_stay_children_whether_copied_to_the_scene_or_under_a_parent()
    {
        var template = Template();
        var rootsBefore = _scene.RootNodes.Count;

        // ToList makes the copies now; the lazy query alone would create none before the count is
        // checked.
        var loose = Enumerable.Range(0, 50).Select(_ => Node.Instantiate(template)).ToList();
        Assert.Equal(rootsBefore + 50, _scene.RootNodes.Count);
        var held = Enumerable.Range(0, 50).Select(_ => Node.Instantiate(template, _spawner)).ToList();
        Assert.Equal(rootsBefore + 50, _scene.RootNodes.Count);
        Assert.Equal(50, _spawner.Children.Count);

        // A copy of a live copy behaves the same.
        var again = Node.Instantiate(loose[0]);
        Assert.Equal(rootsBefore + 51, _scene.RootNodes.Count);
        // The five are toy, body, left, right and piece.
        Assert.Equal(5, Count(again));
        Assert.All(held, copy => Assert.Same(_spawner, copy.Parent));
        AssertOnePlace();
    }

    [Fact]
    public void Destroyed_nodes_leave_their_parents_children_and_the_scenes_roots()
    {
        var template = Template();
        var rootsBefore = _scene.RootNodes.Count;
        for (var round = 0; round < 20; round++)
        {
            var loose = Node.Instantiate(template);
            var held = Node.Instantiate(template, _spawner);
            // This node holds the piece, so a whole subtree is destroyed from inside a living tree
            // before the tree itself goes.
            var inner = held.FindChild("body")!.FindChild("right")!;
            _host.RunFrame();
            Node.Destroy(inner);
            // The effects of a destroy are checked only after a frame has run.
            _host.RunFrame();
            Assert.True(inner.IsDestroyed);
            Assert.Null(inner.Parent);
            Assert.DoesNotContain(inner, held.FindChild("body")!.Children);
            Node.Destroy(loose);
            Node.Destroy(held);
            _host.RunFrame();
            Assert.DoesNotContain(loose, _scene.RootNodes);
        }

        // Twenty rounds would pile up any entry left behind in either list.
        Assert.Equal(rootsBefore, _scene.RootNodes.Count);
        Assert.Empty(_spawner.Children);
        AssertOnePlace();
    }

    [Fact]
    public void Moving_a_node_takes_it_from_its_old_place_every_time()
    {
        var node = Node.Instantiate(Template());
        // The copy already exists here, so this count includes it and drops by one when it moves
        // under the spawner.
        var rootsBefore = _scene.RootNodes.Count;

        node.SetParent(_spawner);
        Assert.Equal(rootsBefore - 1, _scene.RootNodes.Count);
        node.SetParent(null);
        // The repeated call must not list the node as a root a second time.
        node.SetParent(null);
        Assert.Equal(rootsBefore, _scene.RootNodes.Count);
        node.SetAsLastSibling();
        Assert.Same(node, _scene.RootNodes[^1]);
        Assert.Equal(rootsBefore, _scene.RootNodes.Count);

        // Kept across loads: it leaves this scene's roots for the persistent one's, children and all.
        _host.Scenes.DontDestroyOnLoad(node.FindChild("body")!);
        Assert.DoesNotContain(node, _scene.RootNodes);
        Assert.Contains(node, _host.Scenes.Persistent.RootNodes);
        Assert.All(node.Children, child => Assert.Same(_host.Scenes.Persistent, child.Scene));

        // Back into a template (outside every scene) and out again.
        var holder = Node.CreateTemplate("holder");
        node.SetParent(holder);
        Assert.DoesNotContain(node, _host.Scenes.Persistent.RootNodes);
        Assert.Null(node.Scene);
        var copy = Node.Instantiate(holder);
        Assert.Contains(copy, _scene.RootNodes);
        AssertOnePlace();

        // The default mode replaces the loaded scenes, so the old scene must end up with no roots.
        _host.Scenes.LoadScene(1);
        Assert.Empty(_scene.RootNodes);
        AssertOnePlace();
    }

    [Fact]
    public void A_node_is_active_in_the_hierarchy_exactly_when_it_and_every_node_above_it_are_active_after_every_change()
    {
        var toy = Node.Instantiate(Template());
        var body = toy.FindChild("body")!;
        var right = body.FindChild("right")!;
        var piece = right.FindChild("piece")!;
        var stray = new Node("stray");
        var sleeper = Node.CreateTemplate("sleeper");
        sleeper.SetActive(false);
        new Node("inside").SetParent(sleeper);
        // The steps run in order on the same nodes, and each starts from the state the previous
        // one left. The node is given as a function because one step assigns a new node to stray,
        // so it must be looked up after the action.
        var steps = new (string What, Action Do, Func<Node> Node, bool Expected)[]
        {
            ("the body switched off hides the piece two levels down", () => body.SetActive(false), () => piece, false),
            ("a node switched on under an inactive parent", () => { right.SetActive(false); right.SetActive(true); }, () => right, false),
            ("the body switched on again shows the piece", () => body.SetActive(true), () => piece, true),
            ("a node moved under an inactive parent", () => { body.SetActive(false); stray.SetParent(right); }, () => stray, false),
            ("a node moved out to the scene's roots", () => stray.SetParent(null), () => stray, true),
            ("an inactive node moved under an active parent", () => { right.SetActive(false); right.SetParent(toy); }, () => piece, false),
            ("a copy of an inactive template's child", () => stray = Node.Instantiate(sleeper).Children[0], () => stray, false),
            ("that copy's root switched on", () => stray.Parent!.SetActive(true), () => stray, true),
            ("a destroyed child", () => { body.SetActive(true); Node.Destroy(piece); _host.RunFrames(1); }, () => piece, false),
        };

        foreach (var (what, act, node, expected) in steps)
        {
            act();

            Assert.True(expected == node().ActiveInHierarchy, what);
            // Each step is checked across the whole scene, so a stale flag on a node the step does
            // not name is also caught.
            foreach (var root in _scene.RootNodes)
            {
                AssertActiveAsWalked(root);
            }
        }
    }

    private static void AssertActiveAsWalked(Node node)
    {
        // Works the answer out afresh: a node counts as active only if it and each parent up to
        // the top are switched on and not destroyed. With right on but body off, right comes out
        // inactive.
        var walked = true;
        for (var up = node; up != null; up = up.Parent)
        {
            walked &= up.ActiveSelf && !up.IsDestroyed;
        }

        Assert.True(walked == node.ActiveInHierarchy, node.Name);
        foreach (var child in node.Children)
        {
            AssertActiveAsWalked(child);
        }
    }

    /// <summary>
    /// Counts the node itself plus its whole subtree.
    /// </summary>
    private static int Count(Node node) => 1 + node.Children.Sum(Count);
}
