using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Rumbo.Controller;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.Raylib;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Interface;
using Rumbo.Model;
using Rumbo.Scenes;
using Rumbo.Services.Shell;

namespace Rumbo.Bench;

/// <summary>
/// The whole game screen drawn in a real 540 x 960 window, uncapped: the road with its car and products, the top
/// panel, the bottom panel with the full product list, the wallet counting up an earning, and a toast. The
/// earning is counted again from the same start every two seconds, as a player's crushes keep it counting;
/// the frames between two such restarts are the steady state, and should allocate nothing. Needs a display
/// (run under xvfb-run where there is none). RUMBO_BENCH_TRACE=1 prints each steady frame that allocated.
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;

    /// <summary>The game's services with the window's frame rate left uncapped, as every window benchmark runs.</summary>
    public static readonly Rumbo.Services.Configuration.ServiceSettings UNCAPPED = new() { Display = new() { FrameRate = 0 } };
    private const int COUNT_FRAMES = 120;
    private const float EARNING = 4_321f;
    private const int STEADY_FRAMES = 1200;

    private GameHost? _host;
    private GameWindow? _window;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The screen benchmarks draw in a window: run them under xvfb-run.");
        }

        EngineLog.WriteToConsole = false;
        InjectSystem.Reset();
        _host = new GameHost { Preferences = PreferenceStore.InMemory() };
        // RUMBO_BENCH_NO_MSAA=1 measures without the window's 4x multisampling, to see what it costs.
        var multisampling = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("RUMBO_BENCH_NO_MSAA"));
        _window = GameWindow.Open(_host, new WindowOptions { Width = WIDTH, Height = HEIGHT, TargetFps = 0, Multisampling = multisampling, StartAudio = static () => null })
            ?? throw new InvalidOperationException("The window did not open.");
        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(_host.Preferences);
        GameScenes.Install(_host, new RumboSettings { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "data"), Services = UNCAPPED });
        StepUntil(() => InjectSystem.Get<MainController>() is { IsLoaded: true } && DAL.instance?.GameState != null);

        // A player some way in: every product of the stage owned, the tutorial done, the car standing (no
        // crushes, so the frames measure the screen and not the crushing).
        var state = DAL.instance!.GameState;
        state.DidTutorial = true;
        state.Level = 12;
        state.CurrencyOwned = 98_765_432;
        state.LogoutTime = Timing.DeviceClock.NowFileTime;
        foreach (var product in state.Stages[0].Products)
        {
            product.IsAcquired = true;
            product.ProductLevel = 23;
        }

        state.Stages[0].CarUpgrades.AutoDriveLevel = 0;
        AppLifeManager.Kept!.ChangeStage();
        StepUntil(() => InjectSystem.Get<MainController>() is { IsLoaded: true } && InjectSystem.Get<Rumbo.Panels.UI>() != null);
        for (var i = 0; i < 240; i++)
        {
            _window.Step();
        }

        MessagePrompter.instance!.ShowMessage(MessageType.NoVideos, float.MaxValue);
        EconomyManager.instance!.TimeToAddVirtualCurrency = (COUNT_FRAMES - 10) / 60f;

        // Two rounds of counting let every figure the wallet shows be made once before anything is measured.
        for (var i = 0; i < 3 * COUNT_FRAMES; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Dispose();
        _host?.Dispose();
        InjectSystem.Reset();
    }

    [Benchmark(Description = "Window 540x960: one frame of the whole screen, wallet counting, toast up")]
    public bool Frame()
    {
        if (_frame++ % COUNT_FRAMES == 0)
        {
            RestartCounting();
        }

        return _window!.Step();
    }

    /// <summary>The same frame with the screen's canvas switched off: what the world alone costs, for comparison.</summary>
    [Benchmark(Description = "Window 540x960: one frame of the world alone, screen off")]
    public bool WorldOnlyFrame()
    {
        var canvas = InjectSystem.Get<Rumbo.Panels.UI>()!.GetComponent<Engine.UI.Canvas>()!;
        canvas.Enabled = false;
        try
        {
            return Frame();
        }
        finally
        {
            canvas.Enabled = true;
        }
    }

    /// <summary>
    /// A run of steady frames timed one by one: answers the median frame in milliseconds and prints the
    /// spread and the bytes the steady frames allocated (the frames that restart the count are left out).
    /// </summary>
    [Benchmark(Description = "Window 540x960: 1200 frames, median ms and steady bytes")]
    [IterationCount(3)]
    [WarmupCount(1)]
    [InvocationCount(1)]
    public double SteadyRun()
    {
        var times = new double[STEADY_FRAMES];
        long steadyBytes = 0;
        var steadyFrames = 0;
        var watch = new Stopwatch();
        for (var i = 0; i < STEADY_FRAMES; i++)
        {
            var restarts = _frame % COUNT_FRAMES == 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            Frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;

            // The restart and the frame after it (where the started routine first runs) are the count's own work.
            if (!restarts && _frame % COUNT_FRAMES != 2)
            {
                steadyFrames++;
                steadyBytes += spent;
                if (spent > 0 && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("RUMBO_BENCH_TRACE")))
                {
                    Console.WriteLine($"frame {_frame} ({_frame % COUNT_FRAMES}) allocated {spent}");
                }
            }
        }

        Array.Sort(times);
        var median = times[STEADY_FRAMES / 2];
        Console.WriteLine($"{STEADY_FRAMES} frames: median {median:F2} ms, 10th {times[STEADY_FRAMES / 10]:F2} ms, " +
            $"90th {times[STEADY_FRAMES * 9 / 10]:F2} ms; {steadyFrames} steady frames allocated {steadyBytes} bytes in all");
        return median;
    }

    // The waiting balance starts again from the same figure and the same earning counts in, so the wallet
    // shows the same figures every round, as it does while a player crushes the same products.
    private static void RestartCounting()
    {
        var economy = EconomyManager.instance!;
        DAL.instance!.GameState.CurrencyToClaim = 1_000f;
        economy.Initialize();
        economy.AddCurrencyToCollect(EARNING, animateCountFromTire: false);
    }

    private void StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 60 * 30; i++)
        {
            if (condition())
            {
                return;
            }

            _window!.Step();
        }

        throw new InvalidOperationException("The game did not boot in the window.");
    }
}
