using Rumbo.Data;
using Rumbo.Engine;
using Rumbo.Engine.Scenes;

namespace Rumbo.Scenes;

/// <summary>What every part of the game scene's builder works with: the scene being built and the authored content.</summary>
internal sealed class GameSceneContext
{
    public GameSceneContext(Scene scene, RumboSettings settings, GameContent content)
    {
        Scene = scene;
        Settings = settings;
        Content = content;
    }

    public Scene Scene { get; }

    public RumboSettings Settings { get; }

    public GameContent Content { get; }

    /// <summary>True when the scene is built again on content reloaded live: the player is mid-game, so no welcome wait.</summary>
    public bool IsContentReload { get; init; }

    /// <summary>A new node in the scene, at its root or under a parent.</summary>
    public Node AddNode(string name, Node? parent = null)
    {
        var node = new Node(name);
        if (parent != null)
        {
            node.SetParent(parent);
        }

        return node;
    }

    /// <summary>A new node carrying one new component.</summary>
    public T Add<T>(string nodeName, Node? parent = null) where T : Component, new() =>
        AddNode(nodeName, parent).AddComponent<T>();

    /// <summary>The first component of the type anywhere in the scene built so far.</summary>
    public T? Find<T>() where T : class
    {
        foreach (var root in Scene.RootNodes)
        {
            var found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
