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
    /// <summary>Whether the game's scenes can be built beside the opening (a window's driver takes its time).</summary>
    public virtual bool OpensBesideTheBuild => false;

    /// <summary>Opens the display; with <paramref name="building"/> it touches the host only once that is done.</summary>
    public abstract bool Open(GameHost host, RunMode mode, Task? building);

    /// <summary>Runs frames until the display, the frame limit or the game ends the run.</summary>
    public abstract void Loop(GameHost host, RunMode mode);

    public virtual void Dispose()
    {
    }
}
