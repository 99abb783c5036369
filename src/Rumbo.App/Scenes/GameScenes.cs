using Rumbo.Engine;
using Rumbo.Engine.Scenes;

namespace Rumbo.App.Scenes;

/// <summary>Registers the game's scenes with the host and loads the first one.</summary>
public static class GameScenes
{
    public const int SHARED_UI_SCENE = 0;
    public const int GAME_SCENE = 1;

    public static void Install(GameHost host, RumboSettings settings)
    {
        host.Scenes.Register(new SceneDefinition(SHARED_UI_SCENE, "SharedUI", _ => { }));
        host.Scenes.Register(new SceneDefinition(GAME_SCENE, "Game", _ => { }));
        host.Scenes.LoadScene(SHARED_UI_SCENE);
        host.Scenes.LoadScene(GAME_SCENE, LoadSceneMode.Additive);
    }
}
