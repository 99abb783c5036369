using System.Numerics;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.UI;

namespace Rumbo.Engine.Tests.UI;

/// <summary>A host with one loaded scene and a 540 x 960 canvas, and short ways to hang widgets on it.</summary>
public abstract class UiFixture : IDisposable
{
    protected UiFixture()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.Logged += Log.Add;
        Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
        Host.Scenes.Register(new SceneDefinition(0, "Ui", _ => { }));
        Host.Scenes.LoadScene(0);
        Canvas = new Node("canvas").AddComponent<Canvas>();
    }

    protected GameHost Host { get; } = new();

    protected Canvas Canvas { get; }

    protected UiSystem Ui => UiSystem.Of(Host);

    protected List<LogEntry> Log { get; } = new();

    public void Dispose()
    {
        EngineLog.Logged -= Log.Add;
        Host.Dispose();
    }

    /// <summary>A node under the parent with a rectangle placed at a point of the parent.</summary>
    protected static Node Place(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var node = new Node(name);
        node.SetParent(parent);
        RectTransform.Of(node).Place(anchor, size, offset);
        return node;
    }

    protected static Node Stretch(Node parent, string name)
    {
        var node = new Node(name);
        node.SetParent(parent);
        RectTransform.Of(node).Stretch();
        return node;
    }

    /// <summary>A button with an image, counting its clicks into <paramref name="clicks"/> under its name.</summary>
    protected static Button Button(Node node, List<string> clicks)
    {
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(node.Name));
        return button;
    }

    protected void Click(Vector2 point)
    {
        Host.Input.QueueClick(point);
        Host.RunFrame();
    }
}
