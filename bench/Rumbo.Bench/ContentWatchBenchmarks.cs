using BenchmarkDotNet.Attributes;
using Rumbo.Controller;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Scenes;
using Rumbo.Services.Shell;

namespace Rumbo.Bench;

/// <summary>
/// What watching the content folder (--watch) costs a frame while no file changes: the same booted, standing
/// game, headless, without the watch and with it. The two should take the same time and allocate the same
/// (nothing); the watch only reads one field a frame.
/// </summary>
[MemoryDiagnoser]
public class ContentWatchBenchmarks
{
    private GameHost? _host;

    [Params(false, true)]
    public bool Watch { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        InjectSystem.Reset();
        _host = new GameHost { Preferences = PreferenceStore.InMemory() };
        TermsPopup.StoreAgreement(_host.Preferences);
        GameScenes.Install(_host, new RumboSettings { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "data"), WatchContent = Watch });
        if (!_host.RunUntil(() => InjectSystem.Get<MainController>() is { IsStarted: true }, 60 * 30))
        {
            throw new InvalidOperationException("The game scene did not boot.");
        }

        _host.RunFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "A quiet frame of the booted game, with or without --watch")]
    public void Frame() => _host!.RunFrame();
}
