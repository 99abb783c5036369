namespace Rumbo.Engine.Scenes;

/// <summary>A loaded scene of one host: a build index, a name and its root nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(GameHost host, int buildIndex, string name)
    {
        Host = host;
        BuildIndex = buildIndex;
        Name = name;
    }

    /// <summary>The host whose frames run this scene's components.</summary>
    public GameHost Host { get; }

    public int BuildIndex { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<Node> RootNodes => _roots;

    // The node keeps track of where it is, so it is never added twice; a search here would cost a pass over
    // every root at each new one.
    internal void AddRoot(Node node) => _roots.Add(node);

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
