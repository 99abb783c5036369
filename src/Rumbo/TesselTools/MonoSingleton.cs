using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Scenes;
using Rumbo.TesselTools.Logs;

namespace Rumbo.TesselTools;

/// <summary>
/// A scene component of which one instance is reachable through <see cref="instance"/>. A second one destroys
/// itself. The instance is forgotten when it is destroyed, when its scene goes away (unless it was authored to
/// survive scene loads) and on quit. Subclasses that override the lifecycle steps call the base.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private static T? _instance;

    private bool _isInitialized;
    private bool _dontDestroyOnLoad;
    private SceneManager? _subscribedScenes;

    /// <summary>The current instance; when none is set, the first one among the loaded objects, active or not.</summary>
#pragma warning disable IDE1006 // the toolkit's established name
    public static T? instance
#pragma warning restore IDE1006
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed)
            {
                return _instance;
            }

            _instance = null;
            var found = FindLoaded();
            if (found != null)
            {
                _instance = found;
                found.Initialize();
            }

            return found;
        }
    }

    /// <summary>Authored: the instance survives scene loads.</summary>
    public bool DontDestroyOnLoad
    {
        get => _dontDestroyOnLoad;
        set => _dontDestroyOnLoad = value;
    }

    protected bool IsInitialized => _isInitialized;

    protected override void Awake()
    {
        if (_instance != null && !_instance.IsDestroyed && _instance != this)
        {
            TesselLog.Log("Another instance of {0} already exist! Destroying self...", LogLevelType.Error, typeof(T).Name);
            Destroy(this);
            return;
        }

        _instance = (T)this;
        Initialize();
    }

    protected override void OnApplicationQuit()
    {
        _instance = null;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        InternalOnDestroy();
        if (_instance == this)
        {
            _instance = null;
            _isInitialized = false;
        }
    }

    /// <summary>Called once when the instance is initialised.</summary>
    protected virtual void InternalInit()
    {
    }

    /// <summary>Called when the component is destroyed.</summary>
    protected virtual void InternalOnDestroy()
    {
    }

    private void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        if (_dontDestroyOnLoad && Node.Scene != null)
        {
            Host.Scenes.DontDestroyOnLoad(Node);
        }

        // One frame later, so the scene load that created this instance does not count as leaving its scene.
        Host.Tasks.Run(SubscribeNextFrame());
        InternalInit();
        _isInitialized = true;
    }

    private IEnumerator SubscribeNextFrame()
    {
        yield return null;
        if (IsDestroyed || Node.IsDestroyed || _subscribedScenes != null)
        {
            yield break;
        }

        _subscribedScenes = Host.Scenes;
        _subscribedScenes.ActiveSceneChanged += OnActiveSceneChanged;
    }

    private void OnActiveSceneChanged(Scene? previous, Scene? next)
    {
        if (!Node.IsDestroyed && (_dontDestroyOnLoad || Node.Scene is { IsLoaded: true }))
        {
            return;
        }

        Unsubscribe();
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribedScenes == null)
        {
            return;
        }

        _subscribedScenes.ActiveSceneChanged -= OnActiveSceneChanged;
        _subscribedScenes = null;
    }

    private static T? FindLoaded()
    {
        if (!GameHost.HasCurrent)
        {
            return null;
        }

        var scenes = GameHost.Current.Scenes;
        for (var i = 0; i < scenes.LoadedScenes.Count; i++)
        {
            var found = FindIn(scenes.LoadedScenes[i]);
            if (found != null)
            {
                return found;
            }
        }

        return FindIn(scenes.Persistent);
    }

    private static T? FindIn(Scene scene)
    {
        foreach (var root in scene.RootNodes)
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
