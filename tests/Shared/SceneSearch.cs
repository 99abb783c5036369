using Rumbo.Engine;

namespace Rumbo.Tests.Shared;

/// <summary>Finds a component anywhere in a host's loaded scenes, as a test looks for a panel or a manager.</summary>
public static class SceneSearch
{
    /// <summary>The first component of the type in the host's loaded scenes, active or not.</summary>
    public static T Find<T>(GameHost host) where T : class
    {
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootNodes)
            {
                if (root.GetComponentInChildren<T>(includeInactive: true) is { } found)
                {
                    return found;
                }
            }
        }

        throw new InvalidOperationException("No " + typeof(T).Name + " in the loaded scenes.");
    }
}
