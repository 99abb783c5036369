using Rumbo.Engine.Raylib;
using Rumbo.Services.Shell;

namespace Rumbo.App.Hosting;

/// <summary>The settings popup's full-screen switch, on the game's window.</summary>
public sealed class WindowDisplayMode(GameWindow window) : IDisplayMode
{
    public bool IsFullScreen => window.IsFullScreen;

    public void SetFullScreen(bool fullScreen) => window.SetFullScreen(fullScreen);
}
