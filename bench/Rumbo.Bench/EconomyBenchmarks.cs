using BenchmarkDotNet.Attributes;
using Rumbo.Definitions;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Scenes;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Power;
using Rumbo.World;

namespace Rumbo.Bench;

/// <summary>
/// The power engine's drive step, run every frame with its three move listeners and its engine sound, and
/// the revenue of one crush, which walks every level of the product with one power per step and is asked for
/// on every crush and every panel refresh: at the first level, at the first look change and at the cap.
/// </summary>
[MemoryDiagnoser]
public class EconomyBenchmarks
{
    private readonly EconomyData _economy = new(new List<PlayerLevel> { new() { Requirement = 10 } });
    private GameHost? _host;
    private PowerEngine? _engine;
    private float _sink;

    [GlobalSetup]
    public void Setup()
    {
        InjectSystem.Reset();
        _host = new GameHost();
        _host.Scenes.Register(new SceneDefinition(0, "Drive", _ => Build()));
        _host.Scenes.LoadScene(0);
        _host.RunFrames(10);
        _engine!.StartEngine();

        // Past the first frames, where the task and tween lists grow to their working size.
        _host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        InjectSystem.Reset();
    }

    [Benchmark(Description = "Power engine drive step, 3 move listeners")]
    public void DriveStep() => _engine!.DriveStep();

    [Benchmark(Description = "GetItemRevenue at level 1")]
    public void RevenueLevel1() => _sink += _economy.GetItemRevenue(1, 3);

    [Benchmark(Description = "GetItemRevenue at level 50")]
    public void RevenueLevel50() => _sink += _economy.GetItemRevenue(50, 3);

    [Benchmark(Description = "GetItemRevenue at level 150")]
    public void RevenueLevel150() => _sink += _economy.GetItemRevenue(150, 3);

    /// <summary>Keeps the results alive so the calls are not optimised away.</summary>
    public float Sink => _sink;

    private void Build()
    {
        var stage = new StageDefinition
        {
            CarId = "car",
            Upgrades = new UpgradesDefinition { StrengthUpgrade = new StrengthUpgrade { MaxLevel = 50 } },
            Boosts = new BoostsDefinition(),
        };
        var state = new GameState { Stages = { new StageState { IsAcquired = true } } };
        state.Stages[0].CarUpgrades.AutoDriveLevel = 12;
        state.Stages[0].CarUpgrades.SpeedLevel = 7;

        var model = new Node("Model");
        var dal = model.AddComponent<DAL>();
        dal.GameDefinition = new GameDefinition { Stages = { stage } };
        dal.GameState = state;
        model.AddComponent<UpgradesModel>();
        model.AddComponent<BoostsModel>();
        var car = new Node("Car").AddComponent<CarDriver>();
        car.CarConfig = new CarConfig { Radius = 0.8f, MinTimeBetweenInstances = 0.5f };

        _engine = new Node("Engine").AddComponent<PowerEngine>();
        _engine.GoSounds = _engine.Node.AddComponent<AudioSource>();
        _engine.GoSounds.Clip = ClipSynth.EngineHum();
        _engine.GoSounds.Loop = true;
        for (var i = 0; i < 3; i++)
        {
            _engine.AddMoveCallback(Listen);
        }
    }

    private void Listen(float move) => _sink += move;
}
