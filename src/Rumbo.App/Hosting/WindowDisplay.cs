/*
 * Opens the game's window for a run mode, runs its loop on the system clock and disposes of it at
 * the end, with Open having to succeed before Loop because both share the one window field.
 */
using Rumbo.Engine;
using Rumbo.Engine.Raylib;
using Rumbo.Engine.Timing;
using Rumbo.Interface.Kit;

namespace Rumbo.App.Hosting;

/// <summary>A window on the real clock; the mode may feed it recorded frames instead of the devices.</summary>
internal sealed class WindowDisplay : RunDisplay
{
    private GameWindow? _window;

    public WindowDisplay(AppOptions options)
        : base(options)
    {
    }

    public override IClock NewClock() => new SystemClock();

    public override bool OpensBesideTheBuild => true;

    public override bool Open(GameHost host, RunMode mode, Task? building)
    {
        var (width, height) = mode.WindowSize;
        // The host may still be building here, so AwaitHost blocks on the task's wait handle.
        // Waiting on the handle does not rethrow a failed build's exception, as Task.Wait would.
        _window = GameWindow.Open(host, new WindowOptions
        {
            Width = width,
            Height = height,
            FeedFrame = mode.WindowFeed(host),
            MaxFrames = mode.FrameLimit,
            ScreenshotPath = Options.ScreenshotPath,
            VerboseBackendLog = Options.Debug,
            FirstColor = ScreenPalette.Welcome,
            IconPath = DataLocations.IconPath(),
            AwaitHost = building != null ? () => ((IAsyncResult)building).AsyncWaitHandle.WaitOne() : null,
        });
        if (_window == null)
        {
            return false;
        }

        // Reached with a window in place, so the mode is not told of one that failed to open.
        mode.WindowOpened(host);
        return true;
    }

    public override void Loop(GameHost host, RunMode mode) => _window!.Run();

    public override void Dispose() => _window?.Dispose();
}
