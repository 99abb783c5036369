using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Scenes;

/// <summary>
/// Loads and unloads scenes by build index. A scene's nodes are built first and woken afterwards, so every
/// component's <see cref="Component.Awake"/> sees the whole scene. Asynchronous operations complete at the
/// start of the next frame, in the order they were asked for.
/// </summary>
public sealed class SceneManager
{
    public const int PERSISTENT_BUILD_INDEX = -1;

    private readonly Dictionary<int, SceneDefinition> _definitions = new();
    private readonly List<Scene> _loaded = new();
    private readonly Queue<SceneOperation> _pending = new();
    private readonly GameHost _host;
    private Scene? _building;

    internal SceneManager(GameHost host)
    {
        _host = host;
        Persistent = new Scene(host, PERSISTENT_BUILD_INDEX, "DontDestroyOnLoad") { IsLoaded = true };
    }

    /// <summary>The scene of nodes kept across loads.</summary>
    public Scene Persistent { get; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Loaded scenes in load order, without the persistent one.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised with the previous active scene (or null) and the new one.</summary>
    public event Action<Scene?, Scene?>? ActiveSceneChanged;

    internal Scene SceneForNewNodes => _building ?? ActiveScene ?? Persistent;

    public void Register(SceneDefinition definition) => _definitions[definition.BuildIndex] = definition;

    public bool IsRegistered(int buildIndex) => _definitions.ContainsKey(buildIndex);

    public Scene? GetLoaded(int buildIndex)
    {
        foreach (var scene in _loaded)
        {
            if (scene.BuildIndex == buildIndex)
            {
                return scene;
            }
        }

        return null;
    }

    public bool IsLoaded(int buildIndex) => GetLoaded(buildIndex) != null;

    /// <summary>Loads a scene now. An unknown build index is logged and loads nothing.</summary>
    public Scene? LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_definitions.TryGetValue(buildIndex, out var definition))
        {
            EngineLog.Error($"Scene with build index {buildIndex} is not in the build.");
            return null;
        }

        // The static front doors (new nodes, time, physics) answer for this host while its scenes go and come.
        using var entered = _host.Enter();
        if (mode == LoadSceneMode.Single)
        {
            for (var i = _loaded.Count - 1; i >= 0; i--)
            {
                UnloadNow(_loaded[i]);
            }
        }

        var scene = new Scene(_host, buildIndex, definition.Name);
        _loaded.Add(scene);
        var outer = _building;
        _building = scene;
        try
        {
            definition.Build(scene);
        }
        finally
        {
            _building = outer;
        }

        scene.IsLoaded = true;
        if (ActiveScene == null || mode == LoadSceneMode.Single)
        {
            SetActiveScene(scene);
        }

        // Wake a snapshot of the roots: an Awake may create more roots, which wake themselves.
        var roots = scene.RootNodes.ToArray();
        foreach (var root in roots)
        {
            if (!root.IsDestroyed && root.Scene == scene)
            {
                root.WakeTree();
            }
        }

        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    public SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneOperation(buildIndex, true, mode, null);
        _pending.Enqueue(operation);
        return operation;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var operation = new SceneOperation(scene.BuildIndex, false, LoadSceneMode.Additive, scene);
        _pending.Enqueue(operation);
        return operation;
    }

    public SceneOperation UnloadSceneAsync(int buildIndex)
    {
        var operation = new SceneOperation(buildIndex, false, LoadSceneMode.Additive, GetLoaded(buildIndex));
        _pending.Enqueue(operation);
        return operation;
    }

    /// <summary>Unloads a scene now, destroying its nodes.</summary>
    public void UnloadScene(Scene scene)
    {
        using var entered = _host.Enter();
        UnloadNow(scene);
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent)
        {
            return false;
        }

        if (ActiveScene == scene)
        {
            return true;
        }

        var previous = ActiveScene;
        ActiveScene = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
        return true;
    }

    /// <summary>Keeps a root node (and its tree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(Node node)
    {
        var root = node;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.MoveToScene(Persistent);
    }

    internal void RunPending()
    {
        var count = _pending.Count;
        while (count-- > 0)
        {
            var operation = _pending.Dequeue();
            if (operation.IsLoad)
            {
                operation.Complete(LoadScene(operation.BuildIndex, operation.Mode));
            }
            else
            {
                var scene = operation.Target ?? GetLoaded(operation.BuildIndex);
                if (scene is { IsLoaded: true })
                {
                    UnloadNow(scene);
                }

                operation.Complete(scene);
            }
        }
    }

    internal void UnloadAll()
    {
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            UnloadNow(_loaded[i]);
        }

        var roots = Persistent.RootNodes.ToArray();
        foreach (var root in roots)
        {
            root.DestroyNow();
        }
    }

    private void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            return;
        }

        var roots = scene.RootNodes.ToArray();
        foreach (var root in roots)
        {
            root.DestroyNow();
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
        if (ActiveScene == scene)
        {
            var previous = ActiveScene;
            ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
            ActiveSceneChanged?.Invoke(previous, ActiveScene);
        }
    }
}
