using Rumbo.Engine;
using Rumbo.Engine.Timing;
using Rumbo.Recording;
using Rumbo.Services.Analytics;
using Rumbo.Services.Configuration.Settings;

namespace Rumbo.App.Hosting;

/// <summary>
/// A recording played back on its own clock, seed, settings and window size, fed frame by frame; the run fails
/// when the outcome differs from the recorded one.
/// </summary>
internal sealed class ReplayMode : RunMode
{
    private readonly ReplaySession _replay;

    public ReplayMode(AppOptions options, ReplaySession replay)
        : base(options) => _replay = replay;

    public override int? Seed => _replay.Header.Seed;

    public override (int Width, int Height) WindowSize => (_replay.Header.Width, _replay.Header.Height);

    public override bool KeepsWorld => true;

    // A replay builds its scenes in the order it was recorded in: after the window opened.
    public override bool BuildsWhileWindowOpens => false;

    // The replay's folder is thrown away at its end, so its events stay in memory.
    public override AnalyticsEventQueue OpenAnalytics(bool debug) => AnalyticsEventQueue.InMemory();

    public override int? FrameLimit => _replay.FrameCount;

    public override IClock Clock(RunDisplay display) => _replay.Clock;

    public override EffectiveSettings ResolveSettings() => AppSettings.ResolveRecorded(Options, _replay.Header.Settings);

    public override bool Prepare(GameHost host, EffectiveSettings settings)
    {
        _replay.Begin(host);
        return true;
    }

    // Opening the window sets the screen to the window's own size; the replay sets the recorded one again.
    public override void WindowOpened(GameHost host) => _replay.Begin(host);

    public override Func<bool>? WindowFeed(GameHost host) => () => _replay.FeedNext(host);

    public override void RunHeadless(GameHost host) => _replay.RunHeadless(host);

    public override int Finish(GameHost host, RunOutcome outcome) =>
        _replay.Verdict(host, outcome) ? ExitCodes.OK : ExitCodes.START_FAILED;
}
