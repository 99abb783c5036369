using Rumbo.Engine;
using Rumbo.Engine.Scenes;
using Rumbo.Services.Configuration;

namespace Rumbo.Scenes;

internal static partial class SharedSceneBuilder
{
    public const string CONFIGURATION_NODE = "GameConfiguration";
    public const string DEBUG_CONSOLE_NODE = "DebugConsole";

    // The configuration comes first: it fixes the debug mode and starts the notifications as it wakes, before any
    // later service reads them. Its console is made inactive before it wakes, so a normal build never keeps a line.
    static partial void BuildConfiguration(Scene scene, RumboSettings settings)
    {
        var services = settings.Services;
        var node = new Node(CONFIGURATION_NODE);
        node.SetActive(false);
        var console = new Node(DEBUG_CONSOLE_NODE);
        console.SetParent(node);
        console.SetActive(false);
        DebugConsole.Build(console);

        var configuration = node.AddComponent<GameConfiguration>();
        configuration._debugMode = services.Game.DebugMode || settings.Debug;
        configuration._useNotifications = services.Notifications.UseNotifications;
        configuration._debugConsole = console;
        configuration.FrameRate = services.Display.FrameRate;
        configuration.FullScreenAtStart = services.Display.FullScreen;
        node.SetActive(true);
    }
}
