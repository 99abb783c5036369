using Rumbo.Data;
using Rumbo.Engine.Scenes;
using Rumbo.Services.Shell;

namespace Rumbo.Scenes;

/// <summary>
/// Builds the shared-interface scene, which stays loaded for the whole run. Its <see cref="SharedUi"/> loads the
/// game scene beside it as soon as it is created. Each service adds its components in its own part of this
/// class, in the order below: the configuration first, since every later service reads it.
/// </summary>
internal static partial class SharedSceneBuilder
{
    public const string SHELL_NODE = "SharedUi";

    public static void Build(Scene scene, RumboSettings settings, GameContent content)
    {
        BuildConfiguration(scene, settings);
        BuildAds(scene, settings);
        BuildAnalytics(scene, settings);
        BuildShell(scene, settings, content);
        var shell = new Engine.Node(SHELL_NODE).AddComponent<SharedUi>();
        shell.GameSceneIndex = GameScenes.GAME_SCENE;
    }

    /// <summary>The configuration, the settings it carries, and the notifications.</summary>
    static partial void BuildConfiguration(Scene scene, RumboSettings settings);

    /// <summary>The advert manager, the mediation bridge and the main-thread dispatcher.</summary>
    static partial void BuildAds(Scene scene, RumboSettings settings);

    /// <summary>The analytics sender and the install attribution.</summary>
    static partial void BuildAnalytics(Scene scene, RumboSettings settings);

    /// <summary>The shell's own services and popups: rating, terms, settings.</summary>
    static partial void BuildShell(Scene scene, RumboSettings settings, GameContent content);
}
