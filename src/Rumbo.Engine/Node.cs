using System.Numerics;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine;

/// <summary>
/// A scene node: a transform in a parent-child tree, an activation flag and a list of components. A node made
/// with <see cref="Node(string)"/> belongs to the scene being built or, outside a build, to the active scene;
/// a node made with <see cref="CreateTemplate"/> belongs to no scene and stays dormant until copied. A node is in
/// exactly one place: its parent's children, or its scene's roots when it has no parent (a template root is in
/// neither); a destroyed node leaves both.
/// </summary>
public sealed partial class Node
{
    private readonly List<Component> _components = new(2);
    private readonly List<Node> _children = new(0);
    private Node? _parent;
    private Scene? _rootOf;
    private bool _activeSelf = true;

    // Kept equal to "active, not destroyed, and the parent active in the hierarchy" by every change of those,
    // so the host's many checks in a frame read a field rather than walk up the tree.
    private bool _activeInHierarchy = true;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Node(string name = "Node")
        : this(name, GameHost.Current.Scenes.SceneForNewNodes)
    {
    }

    private Node(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
        PutAtRoot(scene);
    }

    public string Name { get; set; }

    /// <summary>The scene this node lives in; null for a template.</summary>
    public Scene? Scene { get; private set; }

    public bool IsTemplate => Scene == null && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    /// <summary>A collision or drawing layer, free for the game to use.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "";

    public Node? Parent => _parent;

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True when the node is in a loaded scene and active, so its components run.</summary>
    public bool IsLive => Scene is { IsLoaded: true } && ActiveInHierarchy;

    /// <summary>Makes a dormant template node, outside every scene.</summary>
    public static Node CreateTemplate(string name) => new(name, null);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        var wasLive = IsLive;
        _activeSelf = active;
        RefreshActiveInHierarchy();
        var isLive = IsLive;
        if (!wasLive && isLive)
        {
            WakeTree();
        }
        else if (wasLive && !isLive)
        {
            SleepTree();
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds an already made component (one with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in _children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    public Node? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    public bool IsDescendantOf(Node ancestor)
    {
        for (var node = this; node != null; node = node._parent)
        {
            if (node == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves the node under another parent (or to the root of its scene).</summary>
    public void SetParent(Node? parent, bool worldPositionStays = false)
    {
        if (parent == _parent)
        {
            return;
        }

        if (parent != null && parent.IsDescendantOf(this))
        {
            throw new InvalidOperationException($"Node {Name} cannot become a child of its own descendant {parent.Name}.");
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var wasLive = IsLive;

        TakeOut();
        if (parent != null)
        {
            PutUnder(parent);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            PutAtRoot(Scene);
        }

        RefreshActiveInHierarchy();
        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
        else
        {
            InvalidateTransform();
        }

        var isLive = IsLive;
        if (!wasLive && isLive)
        {
            WakeTree();
        }
        else if (wasLive && !isLive)
        {
            SleepTree();
        }
    }

    /// <summary>Destroys the node, its children and their components at the end of the frame.</summary>
    public static void Destroy(Node? node)
    {
        if (node == null || node.IsDestroyed)
        {
            return;
        }

        if (node.Scene == null)
        {
            node.DestroyNow();
            return;
        }

        node.Scene.Host.QueueDestroy(node);
    }

    /// <summary>Copies a node tree (a template or a live node) into the active scene, or under a parent.</summary>
    public static Node Instantiate(Node original, Node? parent = null) => NodeCopier.Copy(original, parent);

    public override string ToString() => Name;

    internal void AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed node {Name}.");
        }

        component.Attach(this);
        _components.Add(component);
        if (IsLive)
        {
            component.RaiseAwake();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene)
        {
            return;
        }

        if (_parent == null)
        {
            TakeOut();
            PutAtRoot(scene);
        }

        SetSceneRecursive(scene);
    }

    /// <summary>Takes the node out of its one place, its parent's children or its scene's roots.</summary>
    private void TakeOut()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else if (_rootOf != null)
        {
            _rootOf.RemoveRoot(this);
            _rootOf = null;
        }
    }

    private void PutUnder(Node parent)
    {
        _parent = parent;
        parent._children.Add(this);
    }

    private void PutAtRoot(Scene? scene)
    {
        if (scene != null)
        {
            scene.AddRoot(this);
            _rootOf = scene;
        }
    }

    /// <summary>Sets the node's flag from its own state and its parent's, and its children's after it when it changed.</summary>
    private void RefreshActiveInHierarchy()
    {
        var active = _activeSelf && !IsDestroyed && (_parent?._activeInHierarchy ?? true);
        if (active == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = active;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActiveInHierarchy();
        }
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    internal void WakeTree()
    {
        if (!ActiveInHierarchy)
        {
            return;
        }

        // Copy first: an Awake may add components or children.
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            var component = _components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (!component.IsAwake)
            {
                component.RaiseAwake();
            }
            else if (component.Enabled)
            {
                component.RaiseEnable();
            }
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].WakeTree();
        }
    }

    internal void SleepTree()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (component.IsAwake && !component.IsDestroyed)
            {
                component.OnNodeDeactivated();
            }
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].SleepTree();
        }
    }

    /// <summary>Tears the node down at once: children first, then its own components.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].DestroyNow();
        }

        for (var i = _components.Count - 1; i >= 0; i--)
        {
            var component = _components[i];
            var wasAwake = component.IsAwake;
            component.MarkDestroyedNow();
            if (wasAwake)
            {
                component.RunDestroy();
            }
            else
            {
                component.CloseTasks();
            }
        }

        _components.Clear();
        IsDestroyed = true;
        _activeInHierarchy = false;
        TakeOut();
        Scene = null;
    }
}
