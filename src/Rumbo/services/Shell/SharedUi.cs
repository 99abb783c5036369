using System.Collections;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.Tasks;
using Rumbo.Services.Configuration;
using Rumbo.TesselTools;

namespace Rumbo.Services.Shell;

/// <summary>
/// The shell of the shared-interface scene, which stays loaded for the whole run. When it starts it loads the
/// game scene beside itself, unloads every other scene and makes the game scene the active one; a stage change
/// has it unload and load the game scene again.
/// </summary>
public sealed class SharedUi : MonoSingleton<SharedUi>
{
    public const int DEFAULT_GAME_SCENE = SceneConsts.Game;

    private int _gameSceneIndex = DEFAULT_GAME_SCENE;
    private int _sharedSceneIndex = -1;
    private FrameTask? _reloadTask;

#pragma warning disable IDE1006 // the shell's established name
    /// <summary>True while the lobby buttons are up and the game is not being played.</summary>
    public bool gameStopped = true;
#pragma warning restore IDE1006

    /// <summary>Authored: the build index of the game scene.</summary>
    public int GameSceneIndex
    {
        get => _gameSceneIndex;
        set => _gameSceneIndex = value;
    }

    /// <summary>The build index of the shell's own scene, which is never unloaded.</summary>
    public int SharedSceneIndex => _sharedSceneIndex;

    public bool IsReloading => _reloadTask is { IsRunning: true };

    /// <summary>
    /// Makes sure the scene is loaded (at once, beside the others), makes the game scene active, and unloads every
    /// scene but this one and the shell's; the task ends when those are gone.
    /// </summary>
    public FrameTask LoadSubScene(int sceneIndex)
    {
        var scenes = Host.Scenes;
        if (!scenes.IsLoaded(sceneIndex))
        {
            scenes.LoadScene(sceneIndex, LoadSceneMode.Additive);
        }

        var unload = StartTask(UnloadAllExcept(_sharedSceneIndex, sceneIndex));
        if (sceneIndex == _gameSceneIndex && scenes.GetLoaded(sceneIndex) is { } game)
        {
            scenes.SetActiveScene(game);
        }

        return unload;
    }

    /// <summary>Unloads the game scene, waits until it is gone and loads it again.</summary>
    public FrameTask? ReloadGameScene()
    {
        if (IsReloading)
        {
            EngineLog.Warning("The game scene is already being reloaded");
            return _reloadTask;
        }

        _reloadTask = StartTask(ReloadRoutine());
        return _reloadTask;
    }

    protected override void InternalInit()
    {
        _sharedSceneIndex = Node.Scene?.BuildIndex ?? -1;
        LoadSubScene(_gameSceneIndex);
    }

    private IEnumerator ReloadRoutine()
    {
        var game = Host.Scenes.GetLoaded(_gameSceneIndex);
        if (game != null)
        {
            yield return Host.Scenes.UnloadSceneAsync(game);
        }

        LoadSubScene(_gameSceneIndex);
        gameStopped = true;
    }

    private IEnumerator UnloadAllExcept(int keep, int other)
    {
        var loaded = Host.Scenes.LoadedScenes;
        var doomed = new List<Scene>(loaded.Count);
        for (var i = 0; i < loaded.Count; i++)
        {
            var index = loaded[i].BuildIndex;
            if (index != keep && index != other)
            {
                doomed.Add(loaded[i]);
            }
        }

        for (var i = 0; i < doomed.Count; i++)
        {
            if (doomed[i].IsLoaded)
            {
                yield return Host.Scenes.UnloadSceneAsync(doomed[i]);
            }
        }
    }
}
