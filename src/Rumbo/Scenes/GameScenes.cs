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
        // The game scene is built on the source's content each time it loads, so a live reload reaches it.
        var source = new ContentSource(content);
        host.Scenes.Register(new SceneDefinition(SHARED_UI_SCENE, "SharedUI", scene =>
        {
            SharedSceneBuilder.Build(scene, settings, content);
            if (settings.WatchContent)
            {
                SharedSceneBuilder.BuildContentWatch(settings, source);
            }
        }));
        host.Scenes.Register(new SceneDefinition(GAME_SCENE, "Game",
            scene => GameSceneBuilder.Build(new GameSceneContext(scene, settings, source.Current) { IsContentReload = source.TakeReloaded() })));
        host.Scenes.LoadScene(SHARED_UI_SCENE);
    }
}
