using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Rumbo.Ads.Bridge;
using Rumbo.Ads.Desktop;
using Rumbo.Autoplay;
using Rumbo.Controller;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Scenes;
using Rumbo.Services.Shell;
using Rumbo.Spawning;

namespace Rumbo.Bench;

/// <summary>
/// The whole game headless under autoplay, with the real scenes: one frame of a busy road (20 or more live
/// crushables, the car tapped along, purchases and collections going on), and ten game minutes from a new
/// game. The long run also sorts its frames: those in which something was spawned, crushed, bought or
/// collected may allocate; every other frame should allocate nothing, and its bytes are reported apart.
/// </summary>
[MemoryDiagnoser]
public class WorldBenchmarks
{
    public const int MIN_LIVE_CRUSHABLES = 20;
    private const int FRAMES_PER_SECOND = 60;
    private const float LONG_RUN_MINUTES = 10f;

    private AutoplayGame? _game;

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        _game = AutoplayGame.Start(minutes: 1e6f);

        // Two game minutes in, the row is full and the player owns a few products and upgrades.
        _game.Host.RunFrames(2 * 60 * FRAMES_PER_SECOND);
        if (_game.LiveCrushables < MIN_LIVE_CRUSHABLES)
        {
            throw new InvalidOperationException($"Only {_game.LiveCrushables} crushables live on the road.");
        }
    }

    [GlobalCleanup(Target = nameof(Frame))]
    public void CleanupFrame() => _game?.Dispose();

    /// <summary>
    /// One frame, two to about six game minutes into a new game: a fixed number of frames, so the game does not
    /// play on for hours into stages whose looks cost more.
    /// </summary>
    [Benchmark(Description = "Autoplay: one frame of the game, 20+ crushables")]
    [WarmupCount(2)]
    [IterationCount(10)]
    [InvocationCount(1200)]
    public void Frame() => _game!.Host.RunFrame();

    [IterationSetup(Target = nameof(TenGameMinutes))]
    public void SetupTenGameMinutes() => _game = AutoplayGame.Start(LONG_RUN_MINUTES);

    [IterationCleanup(Target = nameof(TenGameMinutes))]
    public void CleanupTenGameMinutes()
    {
        _game?.Dispose();
        _game = null;
    }

    /// <summary>Ten game minutes from a new game; answers the wall seconds and prints the sorted frames.</summary>
    [Benchmark(Description = "Autoplay: ten game minutes from a new game")]
    [IterationCount(3)]
    [WarmupCount(1)]
    [InvocationCount(1)]
    public double TenGameMinutes()
    {
        var result = _game!.RunToEnd();
        Console.WriteLine(result);
        return result.WallSeconds;
    }

    /// <summary>What a long run measured.</summary>
    public sealed record RunResult(
        int Frames,
        double WallSeconds,
        long Bytes,
        int QuietFrames,
        long QuietBytes,
        int MinLiveCrushables,
        int MaxLiveCrushables,
        int Crushes,
        int Purchases)
    {
        public double MicrosecondsPerFrame => WallSeconds * 1e6 / Frames;

        public override string ToString() =>
            $"{Frames} frames in {WallSeconds:F2} s: {MicrosecondsPerFrame:F1} us and {(double)Bytes / Frames:F1} bytes per frame; " +
            $"{QuietFrames} frames without spawn, crush, purchase, collection, save or advert event allocated {QuietBytes} bytes in all; " +
            $"{MinLiveCrushables}-{MaxLiveCrushables} live crushables; {Crushes} crushes, {Purchases} purchases";
    }

    /// <summary>A headless host running the real scenes with an autoplay session, on a fresh in-memory game.</summary>
    public sealed class AutoplayGame : IDisposable
    {
        private const int MAX_BOOT_FRAMES = 60 * 30;

        private AutoplayGame(GameHost host, AutoplaySession session)
        {
            Host = host;
            Session = session;
        }

        public GameHost Host { get; }

        public AutoplaySession Session { get; }

        /// <summary>Told of every frame that allocated: its number, its bytes and whether it was quiet (for hunting them).</summary>
        public Action<int, long, bool>? Allocations { get; set; }

        public int LiveCrushables => InjectSystem.Get<CrushableController>()?.Crushables.Count ?? 0;

        /// <summary>Boots a fresh game under autoplay; with a path, the run is recorded there as it goes.</summary>
        public static AutoplayGame Start(float minutes, string? recordPath = null)
        {
            EngineLog.WriteToConsole = false;
            InjectSystem.Reset();
            var host = new GameHost { Preferences = PreferenceStore.InMemory() };
            var dataDirectory = Path.Combine(AppContext.BaseDirectory, "data");
            var recorder = recordPath != null ? Rumbo.Recording.RunRecording.Begin(host, recordPath, dataDirectory, headless: true) : null;
            var session = AutoplaySession.Begin(host, minutes, null);
            // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
            TermsPopup.StoreAgreement(host.Preferences);
            GameScenes.Install(host, new RumboSettings { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "data"), Autoplay = session });
            if (!host.RunUntil(() => InjectSystem.Get<MainController>() is { IsStarted: true }, MAX_BOOT_FRAMES))
            {
                throw new InvalidOperationException("The game scene did not boot.");
            }

            return new AutoplayGame(host, session) { _recorder = recorder };
        }

        private IDisposable? _recorder;

        // An advert opening or closing, a report reaching the game and a video asked for are events, like a
        // purchase; the frames while an advert runs are steady ones.
        private static bool AdvertShowing() => (Kesh.Instance.Sdk as DesktopAdNetwork)?.Current != null;

        /// <summary>Runs frames until the session ends, timing all and sorting the quiet ones from the busy ones.</summary>
        public RunResult RunToEnd()
        {
            var frames = 0;
            var quietFrames = 0;
            long bytes = 0;
            long quietBytes = 0;
            var minLive = int.MaxValue;
            var maxLive = 0;
            var warmedUp = false;
            var wasBusy = true;
            CrushableController? counted = null;
            var watch = Stopwatch.StartNew();
            while (!Session.IsFinished && !Host.QuitRequested)
            {
                var spawner = InjectSystem.Get<CrushableController>();
                var live = spawner?.Crushables.Count ?? 0;
                var first = spawner?.Crushables.First?.Value;
                var crushes = Session.Crushes;
                var purchases = Session.Purchases;
                var collected = Session.CurrencyCollected;
                var stage = Session.StageSwitches;
                var asked = Session.VideosAsked;
                var reports = MainThreadDispatcher.Ran;
                var showing = AdvertShowing();
                var saves = DAL.instance?.SavesMade ?? 0;
                var before = GC.GetAllocatedBytesForCurrentThread();

                Host.RunFrame();

                var spent = GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                bytes += spent;
                var after = InjectSystem.Get<CrushableController>();
                var busy = after != spawner || after?.Crushables.Count != live || after?.Crushables.First?.Value != first
                    || Session.Crushes != crushes || Session.Purchases != purchases
                    || Session.CurrencyCollected != collected || Session.StageSwitches != stage
                    || Session.VideosAsked != asked || MainThreadDispatcher.Ran != reports || showing != AdvertShowing()
                    || (DAL.instance?.SavesMade ?? 0) != saves;
                // What a frame starts (a spawned crushable's first frame, a destruction at the frame's end) shows
                // in the frame after it, so a frame right after a busy one counts as busy too.
                var quiet = !busy && !wasBusy;
                wasBusy = busy;
                if (spent > 0)
                {
                    Allocations?.Invoke(frames, spent, quiet);
                }

                if (quiet)
                {
                    quietFrames++;
                    quietBytes += spent;
                }

                // A row fills over its first seconds (after a stage switch too); its size counts from then on.
                if (after != counted)
                {
                    counted = after;
                    warmedUp = false;
                }

                warmedUp |= live >= MIN_LIVE_CRUSHABLES;
                if (warmedUp && after == spawner)
                {
                    minLive = Math.Min(minLive, live);
                    maxLive = Math.Max(maxLive, live);
                }
            }

            watch.Stop();
            return new RunResult(frames, watch.Elapsed.TotalSeconds, bytes, quietFrames, quietBytes,
                minLive == int.MaxValue ? 0 : minLive, maxLive, Session.Crushes, Session.Purchases);
        }

        public void Dispose()
        {
            Session.Finish();
            Host.Dispose();
            _recorder?.Dispose();
            InjectSystem.Reset();
        }
    }
}
