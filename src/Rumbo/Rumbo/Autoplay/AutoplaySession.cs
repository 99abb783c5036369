using System.Diagnostics;
using Newtonsoft.Json;
using Rumbo.Ads;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Timing;
using Rumbo.Model;
using Rumbo.Recording;
using Rumbo.Timing;

namespace Rumbo.Autoplay;

/// <summary>
/// One autoplay run across every load of the game scene: it counts what the drivers of the successive scenes
/// did, samples the player's progress every ten game seconds, and after the asked-for game time writes the
/// report and asks the host to quit. The scenes get the session in their settings
/// (<see cref="Scenes.RumboSettings.Autoplay"/>), and the game scene adds a driver for it.
/// </summary>
public sealed class AutoplaySession
{
    public const float SAMPLE_SECONDS = 10f;

    private readonly GameHost _host;
    private readonly float _endSeconds;
    private readonly string? _reportPath;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly AutoplayReport _report;
    private readonly Action _onFrameEnded;
    private readonly Action _onVideoShown;
    private readonly Action _onVideoCompleted;
    private float _nextSample = SAMPLE_SECONDS;
    private Func<DateTime>? _deviceClockBefore;
    private Func<DateTime>? _deviceClock;
    private bool _finished;

    private AutoplaySession(GameHost host, float minutes, string? reportPath)
    {
        _host = host;
        _endSeconds = minutes * 60f;
        _reportPath = reportPath;
        _report = new AutoplayReport { Minutes = minutes, FramesPerGameSecond = 60 };
        _onFrameEnded = OnFrameEnded;
        _onVideoShown = () => VideosShown++;
        _onVideoCompleted = () => VideosCompleted++;
    }

    public int Crushes { get; internal set; }

    public int Purchases { get; internal set; }

    public int StageSwitches { get; internal set; }

    public double CurrencyCollected { get; internal set; }

    /// <summary>Rewarded videos that opened during the run.</summary>
    public int VideosShown { get; private set; }

    /// <summary>Rewarded videos watched to the end during the run.</summary>
    public int VideosCompleted { get; private set; }

    /// <summary>Videos the driver asked for (some may not open).</summary>
    public int VideosAsked { get; internal set; }

    /// <summary>Boosts that a watched video started.</summary>
    public int BoostsGranted { get; internal set; }

    public bool IsFinished => _finished;

    /// <summary>Whether the report was asked for and could not be written.</summary>
    public bool ReportFailed { get; private set; }

    public AutoplayReport Report => _report;

    public static AutoplaySession Begin(GameHost host, float minutes, string? reportPath)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(minutes);
        var session = new AutoplaySession(host, minutes, reportPath);
        host.FrameEnded += session._onFrameEnded;

        // Headless, frames run far faster than the wall clock; the device's clock (boost ends, time away) follows
        // the run's clock instead, so a boost lasts its length of game time and the report's pacing holds.
        if (host.Clock is ManualClock)
        {
            session._deviceClockBefore = DeviceClock.Source;
            RunDevice.FollowRunClock(DateTime.UtcNow, host);
            session._deviceClock = DeviceClock.Source;
        }

        AdsManager.RVShown += session._onVideoShown;
        AdsManager.RVCompleted += session._onVideoCompleted;
        EngineLog.Info($"Autoplay for {minutes} game minutes" + (reportPath == null ? "" : $", report to {reportPath}"));
        return session;
    }

    /// <summary>Ends the run now (also when the window was closed early): totals, report, quit request.</summary>
    public void Finish()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        _host.FrameEnded -= _onFrameEnded;
        if (_deviceClock != null && DeviceClock.Source == _deviceClock)
        {
            DeviceClock.Source = _deviceClockBefore;
        }

        AdsManager.RVShown -= _onVideoShown;
        AdsManager.RVCompleted -= _onVideoCompleted;
        var state = DAL.instance?.GameState;
        _report.Totals = new AutoplayTotals(
            _host.Time.Time,
            _host.Time.FrameCount,
            state?.StageIndex ?? 0,
            state?.Level ?? 0,
            state?.CurrencyOwned ?? 0,
            state?.CurrencyToClaim ?? 0,
            CurrencyCollected,
            Crushes,
            Purchases,
            StageSwitches,
            VideosShown,
            VideosCompleted,
            BoostsGranted,
            Math.Round(_wall.Elapsed.TotalSeconds, 3));
        WriteReport();
        EngineLog.Info($"Autoplay done: level {_report.Totals.Level}, {Crushes} crushes, {Purchases} purchases, {StageSwitches} stage switches, {VideosShown} videos shown, {VideosCompleted} completed, {BoostsGranted} boosts granted in {_report.Totals.WallSeconds} s of wall time");
        _host.RequestQuit();
    }

    private void OnFrameEnded()
    {
        var time = _host.Time.Time;
        WatchStage(time);
        while (time >= _nextSample - 1e-4f && _nextSample <= _endSeconds + 1e-4f)
        {
            Sample(_nextSample);
            _nextSample += SAMPLE_SECONDS;
        }

        if (time >= _endSeconds - 1e-4f)
        {
            Finish();
        }
    }

    // Notes each stage as it is entered and the moment its first product is owned.
    private void WatchStage(float time)
    {
        var state = DAL.instance?.GameState;
        if (state == null || state.StageIndex < 0 || state.StageIndex >= state.Stages.Count)
        {
            return;
        }

        var stages = _report.Stages;
        if (stages.Count == 0 || stages[^1].Stage != state.StageIndex)
        {
            stages.Add(new AutoplayStage { Stage = state.StageIndex, EnteredAt = MathF.Round(time, 2) });
            EngineLog.Info($"Autoplay entered stage {state.StageIndex + 1} at game second {time:0}");
        }

        var current = stages[^1];
        if (current.FirstProductAt != null)
        {
            return;
        }

        foreach (var product in state.Stages[state.StageIndex].Products)
        {
            if (product.IsAcquired)
            {
                current.FirstProductAt = MathF.Round(time, 2);
                EngineLog.Info($"Autoplay owns the first product of stage {state.StageIndex + 1} {current.SecondsToFirstProduct:0} game seconds after entering it");
                return;
            }
        }
    }

    private void Sample(float at)
    {
        var state = DAL.instance?.GameState;
        _report.Samples.Add(new AutoplaySample(
            MathF.Round(at, 2),
            state?.StageIndex ?? 0,
            state?.Level ?? 0,
            state?.CurrencyOwned ?? 0,
            state?.CurrencyToClaim ?? 0,
            Crushes,
            Purchases,
            BoostsGranted));
    }

    private void WriteReport()
    {
        if (_reportPath == null)
        {
            return;
        }

        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(_reportPath));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            File.WriteAllText(_reportPath, JsonConvert.SerializeObject(_report, Formatting.Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ReportFailed = true;
            EngineLog.Error($"Could not write the autoplay report to {_reportPath}: {e.Message}");
        }
    }
}
