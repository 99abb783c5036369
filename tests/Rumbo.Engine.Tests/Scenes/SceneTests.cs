/*
 * Tests the life of scenes: loading alone or additively, unloading, surviving a load, and loading
 * over a frame. The constructor registers three small scenes whose roots each carry a Probe, and
 * subscribes to the scene events and the log. Tests then compare three records: the events in the
 * order raised, the Probe calls, and the log entries. Synchronous loads take effect at once, while
 * asynchronous loads and unloads need a RunFrame before their results are checked.
 */
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly List<string> _events = new();
    private readonly List<LogEntry> _log = new();

    public SceneTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.Logged += _log.Add;
        Register(0, "Shell", "shellRoot");
        Register(1, "Game", "car", "road");
        Register(2, "Lobby", "lobbyRoot");
        _host.Scenes.SceneLoaded += (scene, mode) => _events.Add($"loaded {scene.Name} {mode}");
        _host.Scenes.SceneUnloaded += scene => _events.Add($"unloaded {scene.Name}");
        _host.Scenes.ActiveSceneChanged += (from, to) => _events.Add($"active {from?.Name ?? "none"} -> {to?.Name ?? "none"}");
    }

    public void Dispose()
    {
        // The log event is static, so the handler has to be removed or later tests would still
        // write to this list. A new delegate for the same list and method compares equal, so this
        // removes the one added in the constructor.
        EngineLog.Logged -= _log.Add;
        _host.Dispose();
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Static because the probes are created inside the scene's build callback. It carries over
        /// between tests, so a test that compares it clears it first.
        /// </summary>
        public static readonly List<string> Calls = new();

        public string? SeenAtAwake { get; private set; }

        protected internal override void Awake()
        {
            Calls.Add($"Awake {Name}");
            var roots = Node.Scene!.RootNodes;
            // Records which roots exist at the moment of waking, which shows whether the scene was
            // complete by then.
            SeenAtAwake = string.Join(",", roots.Select(r => r.Name));
        }

        protected internal override void OnDestroy() => Calls.Add($"OnDestroy {Name}");
    }

    [Fact]
    public void Loading_builds_the_whole_scene_before_waking_it_and_makes_it_active()
    {
        Probe.Calls.Clear();
        var scene = _host.Scenes.LoadScene(1)!;

        Assert.True(scene.IsLoaded);
        Assert.Same(scene, _host.Scenes.ActiveScene);
        Assert.Equal(["car", "road"], scene.RootNodes.Select(n => n.Name));
        // The car wakes first and still sees the road, so both nodes were built before either was
        // woken.
        Assert.Equal("car,road", scene.RootNodes[0].GetComponent<Probe>()!.SeenAtAwake);
        Assert.Equal(["Awake car", "Awake road"], Probe.Calls);
        // The scene becomes active before its load is announced.
        Assert.Equal(["active none -> Game", "loaded Game Single"], _events);
    }

    [Fact]
    public void An_additive_load_keeps_the_other_scenes_and_the_active_one_while_a_single_load_replaces_them()
    {
        var shell = _host.Scenes.LoadScene(0)!;
        var game = _host.Scenes.LoadScene(1, LoadSceneMode.Additive)!;
        Assert.Equal([shell, game], _host.Scenes.LoadedScenes);
        Assert.Same(shell, _host.Scenes.ActiveScene);

        Assert.True(_host.Scenes.SetActiveScene(game));
        var node = new Node("madeAfterwards");
        // A new node goes to the active scene, so it is destroyed with the game scene when the
        // single load below replaces everything.
        Assert.Same(game, node.Scene);

        Probe.Calls.Clear();
        var lobby = _host.Scenes.LoadScene(2)!;
        Assert.Equal([lobby], _host.Scenes.LoadedScenes);
        Assert.False(shell.IsLoaded);
        Assert.Contains("OnDestroy car", Probe.Calls);
        Assert.Contains("OnDestroy shellRoot", Probe.Calls);
        Assert.True(node.IsDestroyed);
    }

    [Fact]
    public void Unloading_destroys_the_scenes_nodes_calls_their_OnDestroy_and_hands_the_active_role_on()
    {
        var shell = _host.Scenes.LoadScene(0)!;
        var game = _host.Scenes.LoadScene(1, LoadSceneMode.Additive)!;
        _host.Scenes.SetActiveScene(game);
        var car = game.RootNodes[0];
        _events.Clear();
        Probe.Calls.Clear();

        var operation = _host.Scenes.UnloadSceneAsync(game);
        // The request alone changes nothing: the scene stays loaded until the frame runs.
        Assert.False(operation.IsDone);
        Assert.True(game.IsLoaded);
        _host.RunFrame();

        Assert.True(operation.IsDone);
        Assert.True(car.IsDestroyed);
        Assert.Empty(game.RootNodes);
        // Sorted before comparing, so the order in which the nodes are destroyed is left open.
        Assert.Equal(["OnDestroy car", "OnDestroy road"], Probe.Calls.Order());
        // The unload is announced first, and only then does the active role pass to the remaining
        // scene.
        Assert.Equal(["unloaded Game", "active Game -> Shell"], _events);
        Assert.Same(shell, _host.Scenes.ActiveScene);
    }

    [Fact]
    public void Nodes_marked_to_survive_loads_outlive_their_scene()
    {
        var shell = _host.Scenes.LoadScene(0)!;
        var root = shell.RootNodes[0];
        var child = new Node("dispatcher");
        child.SetParent(root);
        // Marking the child carries its root along, so the whole tree moves to the persistent
        // scene.
        _host.Scenes.DontDestroyOnLoad(child);

        _host.Scenes.LoadScene(1);
        _host.RunFrame();

        Assert.False(root.IsDestroyed);
        Assert.Same(_host.Scenes.Persistent, root.Scene);
        Assert.Same(_host.Scenes.Persistent, child.Scene);
        Assert.True(root.GetComponent<Probe>()!.IsActiveAndEnabled);
        Assert.DoesNotContain(shell, _host.Scenes.LoadedScenes);
    }

    [Fact]
    public void An_asynchronous_load_completes_at_the_start_of_the_next_frame_and_resumes_a_waiting_task()
    {
        _host.Scenes.LoadScene(0);
        var steps = new List<string>();
        var operation = _host.Scenes.LoadSceneAsync(1, LoadSceneMode.Additive);
        operation.Completed += op => steps.Add($"completed {op.Target!.Name}");
        // The task waits on the operation. The expected order is that the Completed handler runs
        // first and the task resumes after it, both within the one frame.
        _host.Tasks.Run(WaitFor(operation, steps));

        Assert.False(operation.IsDone);
        Assert.False(_host.Scenes.IsLoaded(1));
        _host.RunFrame();

        Assert.True(operation.IsDone);
        Assert.True(_host.Scenes.IsLoaded(1));
        Assert.Equal(["completed Game", "resumed with Game"], steps);
    }

    [Fact]
    public void An_unknown_build_index_is_logged_and_loads_nothing()
    {
        _host.Scenes.LoadScene(0);
        Assert.Null(_host.Scenes.LoadScene(42));

        Assert.Single(_host.Scenes.LoadedScenes);
        // Exactly one error may name the index, and the scene loaded earlier stays in place.
        Assert.Single(_log, e => e.Level == LogLevel.Error && e.Message.Contains("42"));
    }

    private static IEnumerator<object?> WaitFor(SceneOperation operation, List<string> steps)
    {
        // Hands the operation to the task runner. The next line runs once the operation is done,
        // when its target can be read.
        yield return operation;
        steps.Add($"resumed with {operation.Target!.Name}");
    }

    /// <summary>
    /// The callback runs at load time and not at registration. It creates one node per name in the
    /// given order, which is the root order the tests expect.
    /// </summary>
    private void Register(int index, string name, params string[] roots) =>
        _host.Scenes.Register(new SceneDefinition(index, name, _ =>
        {
            foreach (var root in roots)
            {
                new Node(root).AddComponent<Probe>();
            }
        }));
}
