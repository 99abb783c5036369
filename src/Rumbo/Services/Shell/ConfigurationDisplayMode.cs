using Rumbo.Engine;
using Rumbo.Services.Configuration;

namespace Rumbo.Services.Shell;

/// <summary>
/// Full screen as the configuration keeps it: the window's request, switched through
/// <see cref="GameConfiguration.ToggleFullScreen"/> so the settings popup and F11 keep the same stored choice.
/// </summary>
internal sealed class ConfigurationDisplayMode : IDisplayMode
{
    public static readonly ConfigurationDisplayMode Instance = new();

    public bool IsFullScreen => GameHost.Current.Display.FullScreen == true;

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == IsFullScreen)
        {
            return;
        }

        if (GameConfiguration.instance is { } configuration)
        {
            configuration.ToggleFullScreen();
        }
        else
        {
            GameHost.Current.Display.FullScreen = fullScreen;
        }
    }
}
