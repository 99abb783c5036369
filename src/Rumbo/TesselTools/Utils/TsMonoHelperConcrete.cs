using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;

namespace Rumbo.TesselTools.Utils;

/// <summary>
/// Relays application events to code that is not a component. Each event is raised only when it has
/// listeners, and errors are not caught: a listener that fails is the listener's fault.
/// </summary>
internal sealed class TsMonoHelperConcrete : TesselBehaviour
{
    private SceneManager? _scenes;

    public event Action? LevelWasLoaded;

    public event Action<bool>? ApplicationPause;

    public event Action? ApplicationQuit;

    public event Action? OnUpdateFrame;

    public event Action? Destroyed;

    /// <summary>Drops every listener and stops every task running on the relay.</summary>
    public void CleanUp()
    {
        LevelWasLoaded = null;
        ApplicationPause = null;
        ApplicationQuit = null;
        OnUpdateFrame = null;
        Destroyed = null;
        try
        {
            StopAllTasks();
        }
        catch (Exception e)
        {
            EngineLog.Warning("Stopping the relay's tasks failed: " + e.Message);
        }
    }

    protected override void TesselAwake()
    {
        _scenes = Host.Scenes;
        _scenes.ActiveSceneChanged += OnActiveSceneChanged;
    }

    protected override void TesselUpdate() => OnUpdateFrame?.Invoke();

    protected override void TesselDestroy()
    {
        if (_scenes != null)
        {
            _scenes.ActiveSceneChanged -= OnActiveSceneChanged;
            _scenes = null;
        }

        Destroyed?.Invoke();
    }

    protected override void OnApplicationPause(bool paused) => ApplicationPause?.Invoke(paused);

    protected override void OnApplicationQuit() => ApplicationQuit?.Invoke();

    private void OnActiveSceneChanged(Scene? previous, Scene? next) => LevelWasLoaded?.Invoke();
}
