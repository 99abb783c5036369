using Rumbo.Engine.Tasks;

namespace Rumbo.Engine.Scenes;

/// <summary>An asynchronous scene load or unload; it completes at the start of a later frame.</summary>
public sealed class SceneOperation : IPlatformOperation
{
    internal SceneOperation(int buildIndex, bool isLoad, LoadSceneMode mode, Scene? target)
    {
        BuildIndex = buildIndex;
        IsLoad = isLoad;
        Mode = mode;
        Target = target;
    }

    public int BuildIndex { get; }

    public bool IsLoad { get; }

    public LoadSceneMode Mode { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded scene once a load is done; the scene being unloaded for an unload.</summary>
    public Scene? Target { get; private set; }

    public event Action<SceneOperation>? Completed;

    internal void Complete(Scene? scene)
    {
        Target = scene;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
