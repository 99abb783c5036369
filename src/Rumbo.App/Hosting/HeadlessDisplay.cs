using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Timing;

namespace Rumbo.App.Hosting;

/// <summary>No window: a virtual clock of 1/60 s per frame, frames run as fast as the machine allows.</summary>
internal sealed class HeadlessDisplay : RunDisplay
{
    public HeadlessDisplay(AppOptions options)
        : base(options)
    {
    }

    public override IClock NewClock() => new ManualClock();

    public override bool Open(GameHost host, RunMode mode, Task? building) => true;

    public override void Loop(GameHost host, RunMode mode)
    {
        if (Options.ScreenshotPath != null)
        {
            EngineLog.Warning("Headless runs draw nothing, so there is no screenshot to save.");
        }

        mode.RunHeadless(host);
    }
}
