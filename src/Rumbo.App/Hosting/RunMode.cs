using Rumbo.Autoplay;
using Rumbo.Engine;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.Timing;
using Rumbo.Recording;
using Rumbo.Services.Analytics;
using Rumbo.Services.Configuration.Settings;

namespace Rumbo.App.Hosting;

/// <summary>
/// How a run plays: by hand (this class), by itself (<see cref="AutoplayMode"/>), recorded
/// (<see cref="RecordMode"/>) or replayed (<see cref="ReplayMode"/>). The flags allow one of them at a time; each
/// supplies its clock, its preferences, what it prepares before the first frame, how it feeds a window and runs
/// without one, how it finishes and its exit code. Where it is shown is the <see cref="RunDisplay"/>'s business.
/// </summary>
internal class RunMode : IDisposable
{
    protected RunMode(AppOptions options) => Options = options;

    protected AppOptions Options { get; }

    /// <summary>The run's seed; null lets the host choose one.</summary>
    public virtual int? Seed => Options.Seed;

    /// <summary>The window's size when it opens.</summary>
    public virtual (int Width, int Height) WindowSize => (540, 960);

    /// <summary>Whether the finish needs the world's digest (a recording keeps it, a replay compares it).</summary>
    public virtual bool KeepsWorld => false;

    /// <summary>Whether the scenes may be built on a thread of their own while a window opens.</summary>
    public virtual bool BuildsWhileWindowOpens => true;

    /// <summary>The self-playing run the scenes hand their moments to, once <see cref="Starting"/> began it.</summary>
    public virtual AutoplaySession? Autoplay => null;

    /// <summary>The mode the options ask for; a replay has been prepared by then.</summary>
    public static RunMode Resolve(AppOptions options, ReplaySession? replay) =>
        replay != null ? new ReplayMode(options, replay)
        : options.AutoplayMinutes is { } minutes ? new AutoplayMode(options, minutes)
        : options.RecordPath != null ? new RecordMode(options)
        : new RunMode(options);

    public virtual IClock Clock(RunDisplay display) => display.NewClock();

    public virtual PreferenceStore OpenPreferences() => Preferences.Open(Options.DataDirectory);

    public virtual EffectiveSettings ResolveSettings() => AppSettings.Resolve(Options);

    /// <summary>What the mode sets up once settings and content are read, before any window opens; false stops the start.</summary>
    public virtual bool Prepare(GameHost host, EffectiveSettings settings) => true;

    /// <summary>The analytics queue of the run: in the data folder, where events wait for the collector.</summary>
    public virtual AnalyticsEventQueue OpenAnalytics(bool debug) => AnalyticsEventQueue.OnDisk(Options.DataDirectory, debug: debug);

    /// <summary>Told once the window is open, before the scenes are installed.</summary>
    public virtual void WindowOpened(GameHost host)
    {
    }

    /// <summary>What a window calls before each frame instead of reading the devices; null reads them.</summary>
    public virtual Func<bool>? WindowFeed(GameHost host) => null;

    /// <summary>The frame after which the window closes; null keeps it open until it is closed or the game quits.</summary>
    public virtual int? FrameLimit => Options.Frames;

    /// <summary>Told just before the scenes are installed, so the mode sees the game from its first frame.</summary>
    public virtual void Starting(GameHost host)
    {
    }

    public virtual void RunHeadless(GameHost host) => HeadlessRunner.Run(host, Options.Frames);

    /// <summary>Told when the frames have stopped, before the game quits.</summary>
    public virtual void Stopped()
    {
    }

    /// <summary>What the mode does with the run's outcome once the game has quit; the exit code.</summary>
    public virtual int Finish(GameHost host, RunOutcome outcome) => ExitCodes.OK;

    public virtual void Dispose()
    {
    }
}
