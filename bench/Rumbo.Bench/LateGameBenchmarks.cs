using BenchmarkDotNet.Attributes;
using Rumbo.Controller;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Scenes;
using Rumbo.Services.Shell;
using Rumbo.Spawning;

namespace Rumbo.Bench;

/// <summary>
/// One headless frame of the late game (<see cref="LateGame"/>): about a hundred live crushables, the car at full
/// auto-drive crushing a score of them a second, each crush paying and showing its "+money". Nobody taps or
/// collects: the auto-drive does the driving. Target: under 0.25 ms and 0 bytes per frame, spawns included.
/// </summary>
[MemoryDiagnoser]
public class LateGameBenchmarks
{
    private const int MAX_BOOT_FRAMES = 60 * 30;

    private GameHost? _host;

    /// <summary>The host of the late game, once set up.</summary>
    public GameHost? Host => _host;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        InjectSystem.Reset();
        _host = new GameHost { Preferences = PreferenceStore.InMemory() };
        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(_host.Preferences);
        GameScenes.Install(_host, new RumboSettings { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "data") });
        if (!_host.RunUntil(() => InjectSystem.Get<MainController>() is { IsStarted: true }, MAX_BOOT_FRAMES))
        {
            throw new InvalidOperationException("The game scene did not boot.");
        }

        LateGame.Enter(_host, _host.RunFrame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        InjectSystem.Reset();
    }

    public int LiveCrushables => InjectSystem.Get<CrushableController>()?.Crushables.Count ?? 0;

    [Benchmark(Description = "Late game: one frame, ~100 crushables, full auto-drive")]
    [WarmupCount(2)]
    [IterationCount(10)]
    [InvocationCount(1200)]
    public void LateFrame() => _host!.RunFrame();
}
