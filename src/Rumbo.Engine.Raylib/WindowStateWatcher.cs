using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib;

/// <summary>
/// Turns the window's state changes into the host's application events: minimising pauses and restoring resumes,
/// losing and gaining keyboard focus raise focus lost and gained. Only changes count: a window that opens
/// without focus (as under a bare X server with no window manager) raises nothing until it gains focus.
/// </summary>
internal sealed class WindowStateWatcher
{
    private readonly GameHost _host;
    private bool _minimised;
    private bool _focused;

    public WindowStateWatcher(GameHost host)
    {
        _host = host;
        _minimised = IsWindowMinimized();
        _focused = IsWindowFocused();
    }

    public bool IsMinimised => _minimised;

    /// <summary>Raised with the new width and height in window pixels.</summary>
    public event Action<int, int>? Resized;

    public void Poll()
    {
        var minimised = (bool)IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _host.Pause(minimised);
        }

        var focused = (bool)IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _host.Focus(focused);
        }

        if (IsWindowResized())
        {
            Resized?.Invoke(GetScreenWidth(), GetScreenHeight());
        }
    }
}
