/*
 * Builds a small live world for spawner tests: a host, one stage with its definition and matching
 * state, the providers that serve them, a car and a spawner. The constructor does the wiring, and
 * tests then unlock products with Acquire, shift the car with MoveCarTo, seed the row with Place
 * and read the result through Row. Definition and state share product order, so one index
 * addresses the same product in both. ProcessState is reset before the host is built and after it
 * is disposed, so the fixture must be disposed before the next one is made.
 */
using System.Numerics;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Physics;
using Rumbo.Infrastructure.Boot;
using Rumbo.Model;
using Rumbo.Spawning;
using Rumbo.World;

namespace Rumbo.Tests.Spawning;

/// <summary>
/// A car, a spawner and the data they read, live in a bare host: one stage of products whose looks are plain
/// unit boxes, each look id its own template.
/// </summary>
public sealed class SpawnerFixture : IDisposable
{
    public const float WHEEL_RADIUS = 0.5f;

    public SpawnerFixture(int products = 2, float futureDistance = 8f, int seed = 7)
    {
        ProcessState.Reset();
        Host = new GameHost();
        Stage = new StageDefinition { CarId = "car", Upgrades = new UpgradesDefinition(), Boosts = new BoostsDefinition() };
        Stage.Upgrades.FrequencyUpgrade.MaxLevel = 50;
        Stage.Upgrades.StrengthUpgrade.MaxLevel = 10;
        Stage.Upgrades.StrengthUpgrade.MinSizeMultiplier = 1f;
        Stage.Upgrades.StrengthUpgrade.MaxSizeMultiplier = 2f;
        var stageState = new StageState { IsAcquired = true };
        // Two products give p0 and p1 with looks p0_1 to p1_3, hence six spawn settings below. The
        // state entries leave IsAcquired unset, so a test has to call Acquire for the products it
        // wants owned.
        for (var i = 0; i < products; i++)
        {
            var id = "p" + i;
            Stage.Products.Add(new ProductDefinition { Id = id, Crushable1 = id + "_1", Crushable2 = id + "_2", Crushable3 = id + "_3", LevelToUnlock = 1 });
            stageState.Products.Add(new ProductState { ProductId = id, ProductLevel = 1 });
        }

        State = new GameState { Stages = { stageState } };
        var dal = new Node("DAL").AddComponent<DAL>();
        dal.GameDefinition = new GameDefinition { Stages = { Stage } };
        dal.GameState = State;
        new Node("UpgradesModel").AddComponent<UpgradesModel>();

        var settings = new List<CrushableSpawnSetting>();
        foreach (var product in Stage.Products)
        {
            settings.Add(Setting(product.Crushable1));
            settings.Add(Setting(product.Crushable2));
            settings.Add(Setting(product.Crushable3));
        }

        new Node("CrushableProvider").AddComponent<CrushableProvider>().ProductContentCollection = settings.ToArray();

        var carNode = new Node("Car");
        Car = carNode.AddComponent<CarDriver>();
        Car.Car = carNode;
        Car.CarConfig = new CarConfig { Radius = WHEEL_RADIUS, MinTimeBetweenInstances = 0.5f };

        Spawner = new Node("Spawner").AddComponent<CrushableController>();
        Spawner.FutureDistance = futureDistance;
        // A fixed seed repeats the same sequence of random choices on each run.
        Spawner.Random = new Random(seed);
    }

    public GameHost Host { get; }

    public StageDefinition Stage { get; }

    public GameState State { get; }

    public CarDriver Car { get; }

    public CrushableController Spawner { get; }

    public StageState StageState => State.Stages[0];

    /// <summary>
    /// Copies the row on each read, so a list taken earlier does not show later spawns. The cast
    /// holds because both Setting and Place put a ProbeCrushable on their nodes.
    /// </summary>
    public List<ProbeCrushable> Row
    {
        get
        {
            var row = new List<ProbeCrushable>();
            foreach (var crushable in Spawner.Crushables)
            {
                row.Add((ProbeCrushable)crushable);
            }

            return row;
        }
    }

    /// <summary>
    /// Changes the state only, and an index beyond the constructor's product count throws.
    /// </summary>
    public void Acquire(int product, int level = 1)
    {
        StageState.Products[product].IsAcquired = true;
        StageState.Products[product].ProductLevel = level;
    }

    public void MoveCarTo(float x) => Car.Car!.Position = new Vector3(x, 0f, 0f);

    /// <summary>Puts a crushable of the given reach into the row at <paramref name="x"/>, as a spawn would.</summary>
    public ProbeCrushable Place(float x, float reach)
    {
        var node = new Node("Probe at " + x);
        node.SetParent(Spawner.Node);
        node.LocalPosition = new Vector3(x, 0f, 0f);
        var probe = node.AddComponent<ProbeCrushable>();
        probe.Reach = reach;
        // The probe goes to the tail whatever its x is, so a test that needs the row ordered by
        // position must place its probes in that order.
        Spawner.Crushables.AddLast(probe);
        return probe;
    }

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.Reset();
    }

    /// <summary>
    /// The component on the template is what the setting refers to, and its Id equals the look id,
    /// which lets a test tell which look was spawned.
    /// </summary>
    private static CrushableSpawnSetting Setting(string id)
    {
        var template = Node.CreateTemplate(id);
        var collider = template.AddComponent<BoxCollider>();
        collider.Size = Vector3.One;
        var probe = template.AddComponent<ProbeCrushable>();
        probe.Id = id;
        probe.BoundsCollider = collider;
        return new CrushableSpawnSetting { Crushable = probe };
    }
}
