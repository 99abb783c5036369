using Rumbo.Controller;
using Rumbo.Engine;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Model;
using Rumbo.Spawning;

namespace Rumbo.Bench;

/// <summary>
/// The late game: a player of the second stage with every product at level 120 (their third looks: the
/// rainbow jelly that wobbles, the cupcake tower and giant donut that wrap round the wheel, the sugar skull that
/// is pushed along and bursts), every car upgrade at its maximum (full auto-drive, top speed, the biggest
/// wheel, crushables edge to edge). The state is <c>LateGame/late-game-state.json</c> in the stored form of a
/// game state; it is put in place over a booted game and the scene loaded again, as a stage switch does.
/// </summary>
public static class LateGame
{
    public const string STATE_FILE = "LateGame/late-game-state.json";

    /// <summary>Live crushables the late road holds once it has filled.</summary>
    public const int MIN_LIVE_CRUSHABLES = 90;

    /// <summary>
    /// How far the row reaches ahead of the car and survives behind it. The game's 16 units hold about 40 of
    /// these looks edge to edge; 40 units hold the hundred that the benchmark's targets are set for.
    /// </summary>
    public const float ROW_REACH = 40f;

    private const int SEED = 1_200;

    /// <summary>
    /// <see cref="ROW_REACH"/>, or the units in RUMBO_BENCH_ROW_REACH (80 holds about two hundred crushables), to
    /// see how the frame's cost grows with crushables far from the car.
    /// </summary>
    public static float RowReach() =>
        float.TryParse(Environment.GetEnvironmentVariable("RUMBO_BENCH_ROW_REACH"), System.Globalization.CultureInfo.InvariantCulture, out var reach) && reach > 0f
            ? reach
            : ROW_REACH;

    /// <summary>Game seconds from the switch until the row is full and every look has been built.</summary>
    public const int FILL_FRAMES = 60 * 30;

    public static GameState ReadState()
    {
        var path = Path.Combine(AppContext.BaseDirectory, STATE_FILE);
        return PersistanceManager<GameState>.DefaultDecode(File.ReadAllText(path))
            ?? throw new InvalidDataException(path + " holds no game state");
    }

    /// <summary>
    /// Writes the late state into the running game's state and reloads the game scene; <paramref name="step"/>
    /// runs one frame of whatever drives the host (headless or a window).
    /// </summary>
    public static void Enter(GameHost host, Action step)
    {
        var late = ReadState();
        var state = DAL.instance?.GameState ?? throw new InvalidOperationException("No game is running.");
        state.Level = late.Level;
        state.Experience = late.Experience;
        state.StageIndex = late.StageIndex;
        state.Stages = late.Stages;
        state.CurrencyOwned = late.CurrencyOwned;
        state.CurrencyToClaim = late.CurrencyToClaim;
        state.DidTutorial = late.DidTutorial;
        state.LogoutTime = Timing.DeviceClock.NowFileTime;
        var before = InjectSystem.Get<CrushableController>();
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var switching = System.Diagnostics.Stopwatch.StartNew();
        AppLifeManager.Kept!.ChangeStage();
        for (var i = 0; i < FILL_FRAMES && !(InjectSystem.Get<CrushableController>() is { } loaded && loaded != before
            && InjectSystem.Get<MainController>() is { IsStarted: true }); i++)
        {
            step();
        }

        switching.Stop();
        var heapLoaded = GC.GetTotalMemory(forceFullCollection: true);
        var reaching = System.Diagnostics.Stopwatch.StartNew();
        var row = InjectSystem.Get<CrushableController>()!;
        row.FutureDistance = RowReach();
        reaching.Stop();
        var heapReach = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"Stage switch to the late game: {switching.Elapsed.TotalMilliseconds:F1} ms until its controller started, "
            + $"heap {heapBefore / 1048576.0:F1} MB before, {heapLoaded / 1048576.0:F1} MB after; the reach of {RowReach()} set in "
            + $"{reaching.Elapsed.TotalMilliseconds:F1} ms, heap {heapReach / 1048576.0:F1} MB after");
        row.Random = new Random(SEED);
        for (var i = 0; i < FILL_FRAMES; i++)
        {
            step();
        }

        var live = InjectSystem.Get<CrushableController>()?.Crushables.Count ?? 0;
        if (live < MIN_LIVE_CRUSHABLES)
        {
            throw new InvalidOperationException($"Only {live} crushables live on the late road.");
        }

        Console.WriteLine("Late game: " + Describe(host));
    }

    /// <summary>The live crushables by look, for the record of what was measured.</summary>
    public static string Describe(GameHost host)
    {
        var row = InjectSystem.Get<CrushableController>();
        if (row == null)
        {
            return "no row";
        }

        var byId = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var crushable in row.Crushables)
        {
            byId[crushable.Id] = byId.GetValueOrDefault(crushable.Id) + 1;
        }

        var physics = Engine.Physics.PhysicsSystem.Of(host);
        var awake = physics.Bodies.Count(b => !b.IsSleeping && !b.IsKinematic);
        return $"{row.Crushables.Count} live crushables (" + string.Join(", ", byId.Select(p => $"{p.Value} {p.Key}")) + "); " +
            $"{row.Pool.CopiesMade} copies made (" + string.Join(", ", byId.Keys.Select(id => $"{row.Pool.CopiesOf(id)} {id}")) + "); " +
            $"{physics.Colliders.Count} colliders, {physics.Bodies.Count} bodies, {awake} awake, {physics.ContactCount} contacts in the last step";
    }
}
