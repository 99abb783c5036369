namespace Rumbo.Engine.Scenes;

/// <summary>A loaded scene: a build index, a name and its root nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<Node> RootNodes => _roots;

    internal void AddRoot(Node node)
    {
        if (!_roots.Contains(node))
        {
            _roots.Add(node);
        }
    }

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
