using Rumbo.Engine;
using Rumbo.Engine.Raylib;

namespace Rumbo.App.Tests.Rendering;

/// <summary>One real window for a class of renderer tests, opened on first use (never when there is no display).</summary>
public sealed class WindowFixture : IDisposable
{
    private GameWindow? _window;
    private GameHost? _host;

    public GameHost Host => _host ??= new GameHost();

    public GameWindow Window => _window ??= GameWindow.Open(Host, new WindowOptions { TargetFps = 0, StartAudio = static () => null })
        ?? throw new InvalidOperationException("The window did not open.");

    public void Dispose()
    {
        _window?.Dispose();
        _host?.Dispose();
    }
}
