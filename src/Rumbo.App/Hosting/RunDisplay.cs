using Rumbo.Engine;
using Rumbo.Engine.Timing;

namespace Rumbo.App.Hosting;

/// <summary>Where a run is shown: in a window on the real clock, or headless on a virtual one.</summary>
internal abstract class RunDisplay : IDisposable
{
    protected RunDisplay(AppOptions options) => Options = options;

    protected AppOptions Options { get; }

    public static RunDisplay Resolve(AppOptions options) => options.Headless ? new HeadlessDisplay(options) : new WindowDisplay(options);

    /// <summary>The clock of a mode that brings none of its own.</summary>
    public abstract IClock NewClock();

    /// <summary>Opens what the run is shown in; false stops the start.</summary>
    public abstract bool Open(GameHost host, RunMode mode);

    /// <summary>Runs frames until the display, the frame limit or the game ends the run.</summary>
    public abstract void Loop(GameHost host, RunMode mode);

    public virtual void Dispose()
    {
    }
}
