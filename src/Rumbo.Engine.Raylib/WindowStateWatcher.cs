using Rumbo.Engine.Diagnostics;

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

    public WindowStateWatcher(GameHost host, bool minimised, bool focused)
    {
        _host = host;
        _minimised = minimised;
        _focused = focused;
    }

    public bool IsMinimised => _minimised;

    /// <summary>Raised with the new width and height in window pixels.</summary>
    public event Action<int, int>? Resized;

    /// <summary>Takes the window's state as read this frame.</summary>
    public void Update(bool minimised, bool focused, bool resized, int width, int height)
    {
        if (minimised != _minimised)
        {
            _minimised = minimised;
            EngineLog.Info(minimised ? "The window was minimised: the game pauses." : "The window was restored: the game resumes.");
            _host.Pause(minimised);
        }

        if (focused != _focused)
        {
            _focused = focused;
            _host.Focus(focused);
        }

        if (resized && width > 0 && height > 0)
        {
            Resized?.Invoke(width, height);
        }
    }
}
