using BenchmarkDotNet.Attributes;
using Rumbo.Engine;
using Rumbo.Engine.Persistence;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Model;

namespace Rumbo.Bench;

/// <summary>
/// One save of a mid-game state to a real store on disk, as the DAL makes it soon after a purchase: the state
/// encoded, the store's file written beside its previous copy and flushed to the disk. It runs on the main
/// thread inside a frame, so its time is taken from that frame's budget.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "rumbo-save-bench-" + Guid.NewGuid().ToString("N"));
    private GameHost? _host;
    private GameState? _state;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_directory);
        _host = new GameHost { Preferences = PreferenceStore.Open(_directory) };
        PersistanceManager<GameState>.ResetSettings();
        PersistanceManager<GameState>.KeyExtension = "GameState";
        // As the boot sets it: the state's own writer.
        PersistanceManager<GameState>.OnSerialize = GameStateText.Encode;
        _state = new GameState { Level = 31, CurrencyOwned = 1.5e10, CurrencyToClaim = 123456f, DidTutorial = true };
        for (var s = 0; s < 3; s++)
        {
            var stage = new StageState { IsAcquired = s < 2, CarUpgrades = new CarUpgradesState(), Boosts = new BoostsState() };
            for (var p = 0; p < 4; p++)
            {
                stage.Products.Add(new ProductState { ProductId = $"product{s}{p}", IsAcquired = s < 2, ProductLevel = 40 + p });
            }

            _state.Stages.Add(stage);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        PersistanceManager<GameState>.ResetSettings();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark]
    public void SaveMidGameState()
    {
        // A change each time, so the store has something to write.
        _state!.Experience++;
        PersistanceManager<GameState>.Save(_state);
    }
}
