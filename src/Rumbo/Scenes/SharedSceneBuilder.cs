using Rumbo.Engine.Scenes;
using Rumbo.Services.Shell;

namespace Rumbo.Scenes;

/// <summary>
/// Builds the shared-interface scene, which stays loaded for the whole run. Its <see cref="SharedUi"/> loads the
/// game scene beside it as soon as it is created. Services that live beside the shell add their components in
/// their own part of this class.
/// </summary>
public static partial class SharedSceneBuilder
{
    public const string SHELL_NODE = "SharedUi";

    public static void Build(Scene scene, RumboSettings settings)
    {
        BuildServices(scene, settings);
        var shell = new Engine.Node(SHELL_NODE).AddComponent<SharedUi>();
        shell.GameSceneIndex = GameScenes.GAME_SCENE;
    }

    /// <summary>The service singletons: configuration, ads, analytics, attribution, notifications.</summary>
    static partial void BuildServices(Scene scene, RumboSettings settings);
}
