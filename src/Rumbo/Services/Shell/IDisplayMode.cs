namespace Rumbo.Services.Shell;

/// <summary>The window's full-screen mode, as the settings popup switches it.</summary>
public interface IDisplayMode
{
    bool IsFullScreen { get; }

    void SetFullScreen(bool fullScreen);
}
