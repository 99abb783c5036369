using System.Collections;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.Tasks;
using Rumbo.Services.Configuration;
using Rumbo.TesselTools;

namespace Rumbo.Services.Shell;

/// <summary>
/// The shell of the shared-interface scene, which stays loaded for the whole run. When it starts it loads the
/// game scene beside it, unloads every other scene and makes the game scene the active one; a stage change
/// has it unload and load the game scene again. With a lobby attached it also raises and lowers the lobby's
/// buttons; without one those calls are skipped.
/// </summary>
internal sealed class SharedUi : MonoSingleton<SharedUi>
{
    public const int DEFAULT_GAME_SCENE = SceneConsts.Game;

    private int _gameSceneIndex = DEFAULT_GAME_SCENE;
    private int _sharedSceneIndex = -1;
    private FrameTask? _reloadTask;
    private FrameTask? _animateTask;
    private int _currentDisplayedCurrency;
    private bool _restartGameOnCollectionClose;

#pragma warning disable IDE1006 // the shell's established names
    /// <summary>Authored: the lobby whose buttons the shell raises and lowers; none in this game's shared scene.</summary>
    public Lobby? lobby;

    /// <summary>True while the lobby buttons are up and the game is not being played.</summary>
    public bool gameStopped = true;
#pragma warning restore IDE1006

    /// <summary>Authored: seconds of the currency count; no rule of the shell reads it.</summary>
    public float CurrencyTweenTime { get; set; } = 1f;

    /// <summary>Authored: whether the game shows a way back to the lobby; no rule of the shell reads it.</summary>
    public bool ShowBackButtonInGame { get; set; } = true;

    /// <summary>Authored: the build index of the game scene.</summary>
    public int GameSceneIndex
    {
        get => _gameSceneIndex;
        set => _gameSceneIndex = value;
    }

    /// <summary>The build index of the shell's own scene, which is never unloaded.</summary>
    public int SharedSceneIndex => _sharedSceneIndex;

    public bool IsReloading => _reloadTask is { IsRunning: true };

    /// <summary>The currency value last taken for display.</summary>
    public int CurrentDisplayedCurrency => _currentDisplayedCurrency;

    public bool RestartGameOnCollectionClose => _restartGameOnCollectionClose;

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

    /// <summary>
    /// Unloads the game scene, waits until it is gone and loads it again. A second request while one runs is
    /// refused with a warning and answers the running one: two interleaved reloads would load the scene twice.
    /// </summary>
    public FrameTask? ReloadGameScene() => ReloadGameScene(null);

    /// <summary>As <see cref="ReloadGameScene()"/>, running the action after the old scene is gone (and has saved).</summary>
    public FrameTask? ReloadGameScene(Action? whileUnloaded)
    {
        if (IsReloading)
        {
            EngineLog.Warning("The game scene is already being reloaded");
            return _reloadTask;
        }

        _reloadTask = StartTask(ReloadRoutine(whileUnloaded));
        return _reloadTask;
    }

    public void OnClickedBackToLobby() => LoadSubScene(_gameSceneIndex);

    public void ShowLobbyButtons(bool show)
    {
        lobby?.UpdateLobbyButtons(show);
        gameStopped = show;
    }

    public void HideLobbyButtons()
    {
        if (!gameStopped)
        {
            return;
        }

        lobby?.UpdateLobbyButtons(false);
        gameStopped = false;
    }

    public void LoadCollectionScene(bool restartGameOnClose)
    {
        _restartGameOnCollectionClose = restartGameOnClose;
        Host.Scenes.LoadSceneAsync(SceneConsts.Collection, LoadSceneMode.Additive);
    }

    public void UnloadCollection()
    {
        if (Host.Scenes.IsLoaded(SceneConsts.Collection))
        {
            Host.Scenes.UnloadSceneAsync(SceneConsts.Collection);
        }

        if (!_restartGameOnCollectionClose)
        {
            ShowLobbyButtons(true);
            return;
        }

        _restartGameOnCollectionClose = false;
        ReloadGameScene();
    }

    public void UpdateCurrency(bool animate)
    {
        TryStopRunningTask();
        if (animate)
        {
            // The count itself is left to the lobby's own display; the task only marks that one is running.
            _animateTask = StartTask(WaitOneFrame());
            return;
        }

        _currentDisplayedCurrency = PlayerProgression.GetPlayerProgress(true).Currency;
    }

    public void SetCurrencyText(int value) => _currentDisplayedCurrency = value;

    public void TryStopRunningTask()
    {
        if (_animateTask is { IsRunning: true })
        {
            _animateTask.Stop();
        }

        _animateTask = null;
    }

    protected override void InternalInit()
    {
        _sharedSceneIndex = Node.Scene?.BuildIndex ?? -1;
        UpdateCurrency(false);
        LoadSubScene(_gameSceneIndex);
    }

    private static IEnumerator WaitOneFrame()
    {
        yield return null;
    }

    private IEnumerator ReloadRoutine(Action? whileUnloaded)
    {
        var game = Host.Scenes.GetLoaded(_gameSceneIndex);
        if (game != null)
        {
            yield return Host.Scenes.UnloadSceneAsync(game);
        }

        whileUnloaded?.Invoke();
        LoadSubScene(_gameSceneIndex);
        gameStopped = true;
        lobby?.UpdateLobbyButtons(true);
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
