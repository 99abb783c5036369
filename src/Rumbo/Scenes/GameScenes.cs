using Rumbo.Data;
using Rumbo.Engine;
using Rumbo.Engine.Scenes;
using Rumbo.Services.Configuration;

namespace Rumbo.Scenes;

/// <summary>
/// Registers the game's scenes with the host and loads the shared-interface scene; its shell then loads the
/// game scene beside it. Broken authored data stops the installation with a <see cref="ContentException"/>.
/// </summary>
internal static class GameScenes
{
    public const int SHARED_UI_SCENE = SceneConsts.SharedUi;
    public const int GAME_SCENE = SceneConsts.Game;

    public static void Install(GameHost host, RumboSettings settings) =>
        Install(host, settings, ContentLoader.Load(settings.ContentDirectory));

    /// <summary>Installs the scenes over content that is already loaded.</summary>
    public static void Install(GameHost host, RumboSettings settings, GameContent content)
    {
        host.Scenes.Register(new SceneDefinition(SHARED_UI_SCENE, "SharedUI", scene => SharedSceneBuilder.Build(scene, settings, content)));
        host.Scenes.Register(new SceneDefinition(GAME_SCENE, "Game",
            scene => GameSceneBuilder.Build(new GameSceneContext(scene, settings, content))));
        host.Scenes.LoadScene(SHARED_UI_SCENE);
    }
}
