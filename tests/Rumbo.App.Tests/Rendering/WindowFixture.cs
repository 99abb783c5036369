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

    /// <summary>Steps the window's frames until the condition holds; fails the test after 20 s of frames.</summary>
    public void StepUntil(Func<bool> condition)
    {
        const int MAX_FRAMES = 60 * 20;
        for (var i = 0; i < MAX_FRAMES; i++)
        {
            if (condition())
            {
                return;
            }

            Window.Step();
        }

        Xunit.Assert.Fail("The game did not get there within " + MAX_FRAMES + " frames");
    }

    public void Dispose()
    {
        _window?.Dispose();
        _host?.Dispose();
    }
}
