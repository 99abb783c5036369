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

    /// <summary>Real seconds between progress lines, by default: a long run says how far it is, a short one stays quiet.</summary>
    public const double PROGRESS_SECONDS = 2.0;

    private readonly GameHost _host;
    private readonly float _endSeconds;
    private readonly string? _reportPath;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly AutoplayReport _report;
    private readonly Action _onFrameEnded;
    private readonly Action _onVideoShown;
    private readonly Action _onVideoCompleted;
    private float _nextSample = SAMPLE_SECONDS;
    private double _incomeAtLastSample;
    private bool _incomeStarted;
    private int _lastLevel = -1;
    private int _nextProgressMinute = 1;
    private double _lastProgressAt;
    private Func<DateTime>? _deviceClockBefore;
    private Func<DateTime>? _deviceClock;
    private bool _finished;

    private AutoplaySession(GameHost host, float minutes, string? reportPath)
    {
        _host = host;
        _endSeconds = minutes * 60f;
        _reportPath = reportPath;
        _report = new AutoplayReport { Minutes = minutes, FramesPerGameSecond = 60, Seed = host.Seed };
        _onFrameEnded = OnFrameEnded;
        _onVideoShown = () => VideosShown++;
        _onVideoCompleted = OnVideoCompleted;
    }

    public int Crushes { get; internal set; }

    public int Purchases { get; private set; }

    public int StageSwitches { get; internal set; }

    public double CurrencyCollected { get; internal set; }

    /// <summary>Rewarded videos that opened during the run.</summary>
    public int VideosShown { get; private set; }

    /// <summary>Rewarded videos watched to the end during the run.</summary>
    public int VideosCompleted { get; private set; }

    /// <summary>Videos the driver asked for (some may not open).</summary>
    public int VideosAsked { get; internal set; }

    /// <summary>Boosts that a watched video started.</summary>
    public int BoostsGranted { get; private set; }

    /// <summary>Boosts on at the moment (the driver keeps it).</summary>
    public int BoostsRunning { get; internal set; }

    /// <summary>Money spent on purchases so far.</summary>
    public double Spent { get; private set; }

    /// <summary>
    /// Where a progress line goes every <see cref="ProgressSeconds"/> of real time (at a whole game minute):
    /// the game minutes done and the speed against real time. Null prints none.
    /// </summary>
    public TextWriter? Progress { get; set; }

    public double ProgressSeconds { get; set; } = PROGRESS_SECONDS;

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
        NoteLevel(state, _host.Time.Time);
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

    /// <summary>Counts a purchase the driver made, with what it bought and what it cost.</summary>
    internal void NotePurchase(string kind, string id, int level, double price)
    {
        Purchases++;
        Spent += price;
        _report.Purchases.Add(new AutoplayPurchase(Now(), kind, id, level, price));
    }

    /// <summary>Counts a crushed product and the money its crush paid.</summary>
    internal void NoteCrush(string productId, double revenue)
    {
        Crushes++;
        if (!_report.Products.TryGetValue(productId, out var totals))
        {
            totals = new AutoplayProductTotals();
            _report.Products.Add(productId, totals);
        }

        totals.Crushes++;
        totals.Earned += revenue;
    }

    /// <summary>Counts a boost that a watched video started.</summary>
    internal void NoteBoost(string boost)
    {
        BoostsGranted++;
        _report.Boosts.Add(new AutoplayMoment(Now(), BoostsGranted, boost));
    }

    private void OnVideoCompleted()
    {
        VideosCompleted++;
        _report.Videos.Add(new AutoplayMoment(Now(), VideosCompleted));
    }

    private float Now() => MathF.Round(_host.Time.Time, 2);

    private void OnFrameEnded()
    {
        var time = _host.Time.Time;
        WatchStage(time);
        var state = DAL.instance?.GameState;
        NoteLevel(state, time);
        if (!_incomeStarted && state != null)
        {
            _incomeStarted = true;
            _incomeAtLastSample = state.CurrencyOwned + state.CurrencyToClaim + Spent;
        }

        WriteProgress(time);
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
            if (stages.Count > 0)
            {
                _report.StageSwitches.Add(new AutoplayMoment(MathF.Round(time, 2), state.StageIndex));
            }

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

    // The first level is where the game starts, not a level-up; each later one is noted once.
    private void NoteLevel(GameState? state, float time)
    {
        if (state == null || state.Level == _lastLevel)
        {
            return;
        }

        if (_lastLevel >= 0 && state.Level > _lastLevel)
        {
            _report.LevelUps.Add(new AutoplayMoment(MathF.Round(time, 2), state.Level));
        }

        _lastLevel = state.Level;
    }

    private void WriteProgress(float time)
    {
        if (Progress == null || time < (_nextProgressMinute * 60f) - 1e-4f)
        {
            return;
        }

        _nextProgressMinute = (int)((time + 1e-4f) / 60f) + 1;
        var wall = _wall.Elapsed.TotalSeconds;
        if (wall - _lastProgressAt < ProgressSeconds)
        {
            return;
        }

        _lastProgressAt = wall;
        var minutes = time / 60f;
        var speed = wall > 0 ? time / wall : 0;
        Progress.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Autoplay: {minutes:0} of {_endSeconds / 60f:0.#} game minutes, {speed:0}x real time"));
    }

    private void Sample(float at)
    {
        var state = DAL.instance?.GameState;

        // Money in hand, waiting and spent only grows by what came in, so its rise is the income.
        var income = state == null ? _incomeAtLastSample : state.CurrencyOwned + state.CurrencyToClaim + Spent;
        var perSecond = (income - _incomeAtLastSample) / SAMPLE_SECONDS;
        _incomeAtLastSample = income;
        _report.Samples.Add(new AutoplaySample(
            MathF.Round(at, 2),
            state?.StageIndex ?? 0,
            state?.Level ?? 0,
            state?.CurrencyOwned ?? 0,
            state?.CurrencyToClaim ?? 0,
            Crushes,
            Purchases,
            BoostsGranted,
            CurrencyCollected,
            Math.Max(0, perSecond),
            BoostsRunning,
            VideosCompleted));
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
