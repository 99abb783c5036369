using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Tasks;

namespace Rumbo.Infrastructure.Routine;

/// <summary>
/// Runs frame tasks on one shared host component. The host is made on first use in the active scene and
/// lives with that scene; a task started here stops when that scene goes.
/// </summary>
internal static class RoutineRunner
{
    public const string HOST_NAME = "RoutineBehaviour";

    private static RoutineBehaviour? _instance;

    public static RoutineBehaviour Instance
    {
        get
        {
            if (!IsUsable(_instance))
            {
                _instance = null;

                // Made while a scene is being built, the host wakes only with that scene; it is the host already.
                var host = new Node(HOST_NAME).AddComponent<RoutineBehaviour>();
                _instance ??= host;
            }

            return _instance!;
        }
    }

    public static FrameTask StartRoutine(IEnumerator routine) => Instance.StartTask(routine);

    public static void StopRoutine(FrameTask? handle) => handle?.Stop();

    /// <summary>Makes the component the host unless another one already is; answers whether it became the host.</summary>
    internal static bool Adopt(RoutineBehaviour behaviour)
    {
        if (IsUsable(_instance) && _instance != behaviour)
        {
            return false;
        }

        _instance = behaviour;
        return true;
    }

    internal static void Forget(RoutineBehaviour behaviour)
    {
        if (_instance == behaviour)
        {
            _instance = null;
        }
    }

    // A host from a scene that is gone, or from an earlier game host, cannot run anything.
    private static bool IsUsable(RoutineBehaviour? host) =>
        host != null && !host.IsDestroyed && host.Node.Scene is { IsLoaded: true } &&
        GameHost.HasCurrent && host.Node.Scene == FindScene(host.Node.Scene);

    private static Engine.Scenes.Scene? FindScene(Engine.Scenes.Scene scene)
    {
        var scenes = GameHost.Current.Scenes;
        if (scene == scenes.Persistent)
        {
            return scene;
        }

        for (var i = 0; i < scenes.LoadedScenes.Count; i++)
        {
            if (scenes.LoadedScenes[i] == scene)
            {
                return scene;
            }
        }

        return null;
    }
}
