/*
 * Checks how the engine turns auto drive, taps and boosts into a move for each frame, and how
 * speed, sound and power bursts follow from it. The constructor wires a car, an engine and a
 * `Tapper` into a scene and collects the moves in `_moves`. Tests set levels in `Upgrades` and
 * `Boosts`, call `StartEngine`, advance frames with `Run` and read the last move. A move is a
 * distance per frame, so expected values are a speed in units per second times `DT`.
 */
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Power;
using Rumbo.Tests.Model;
using Rumbo.World;

namespace Rumbo.Tests.Power;

public sealed class PowerEngineTests : IDisposable
{
    /// <summary>
    /// The length of one frame in seconds; the expected moves hold only while the host steps at
    /// this rate.
    /// </summary>
    private const float DT = 1f / 60f;
    /// <summary>
    /// Seconds per unit at speed level 1, which gives a top speed of 2 units per second.
    /// </summary>
    private const float BASE_TIME = 0.5f;

    private readonly ModelScene _scene;
    private readonly List<float> _moves = new();
    private PowerEngine _engine = null!;
    private Tapper _tapper = null!;

    public PowerEngineTests()
    {
        _scene = new ModelScene(extra: s =>
        {
            s.Dal.Node.AddComponent<UpgradesModel>();
            s.Dal.Node.AddComponent<BoostsModel>();
            var car = new Node("Car").AddComponent<CarDriver>();
            // The minimum curve rises from 0 while the maximum is flat at 10, so at the start of a
            // burst the strength depends only on the ratio between them.
            car.CarConfig = new CarConfig
            {
                Radius = 0.8f,
                MinTimeBetweenInstances = BASE_TIME,
                MinPowerBurst = AnimationCurve.Linear(0f, 0f, 2f, 2f),
                MaxPowerBurst = AnimationCurve.Linear(0f, 10f, 1f, 10f),
                BurstDuration = 0.5f,
            };
            _engine = new Node("Engine").AddComponent<PowerEngine>();
            _engine.GoSounds = _engine.Node.AddComponent<AudioSource>();
            _engine.GoSounds.Clip = ClipSynth.EngineHum();
            _tapper = new Node("Tapper").AddComponent<Tapper>();
        });
        _engine.AddMoveCallback(_moves.Add);
    }

    private CarUpgradesState Upgrades => _scene.State.Stages[0].CarUpgrades;

    private BoostsState Boosts => _scene.State.Stages[0].Boosts;

    public void Dispose() => _scene.Dispose();

    private void Run(float seconds) => _scene.Host.RunSeconds(seconds);

    [Fact]
    public void Starting_runs_the_first_step_at_once_and_listens_to_taps()
    {
        _engine.StartEngine();

        // No frame has been run yet, so this one move comes from `StartEngine` itself.
        Assert.Single(_moves);
        Assert.Same(_engine, PowerEngine.instance);
        Assert.True(_engine.GoSounds!.IsPlaying);
        _tapper.Tap();
        Assert.Equal(1f, _engine.SpeedByTap);
    }

    [Fact]
    public void Without_auto_drive_or_taps_the_car_stands_still()
    {
        _engine.StartEngine();
        Run(3f);

        Assert.All(_moves, m => Assert.Equal(0f, m));
        Assert.Equal(0f, _engine.Speed);
    }

    [Theory]
    [InlineData(70)]
    [InlineData(100)]
    public void From_auto_drive_level_70_the_car_always_moves_at_the_top_speed(int level)
    {
        Upgrades.AutoDriveLevel = level;
        _engine.StartEngine();
        Run(1f);

        // Speed level 0 makes the base time 0.5 / 0.98, about 0.51 seconds. Level 100 moves no
        // faster than level 70, because the top speed limits it.
        Assert.All(_moves, m => Assert.Equal(DT / (BASE_TIME / 0.98f), m, 5));
    }

    /// <summary>
    /// Both rows fit a share of 0.30 plus 0.01 per level: level 20 gives 0.50, and level 70 reaches
    /// the full top speed.
    /// </summary>
    [Theory]
    [InlineData(1, 0.31f)]
    [InlineData(20, 0.5f)]
    public void Auto_drive_drives_its_share_of_the_top_speed(int level, float share)
    {
        Upgrades.AutoDriveLevel = level;
        Upgrades.SpeedLevel = 1;
        _engine.StartEngine();
        Run(0.5f);

        Assert.Equal(share * DT / BASE_TIME, _moves[^1], 5);
    }

    /// <summary>
    /// The factor is 0.98 to the power of the level minus one: level 11 gives 0.98^10 = 0.81707,
    /// and level 0 is one step slower than the base.
    /// </summary>
    [Theory]
    [InlineData(0, BASE_TIME / 0.98f)]
    [InlineData(1, BASE_TIME)]
    [InlineData(11, BASE_TIME * 0.81707f)]
    public void Every_speed_level_shortens_the_base_time_by_two_percent(int level, float baseTime)
    {
        Upgrades.SpeedLevel = level;
        _engine.StartEngine();
        Run(0.1f);

        Assert.Equal(DT / baseTime, _engine.MaxSpeed, 5);
    }

    [Fact]
    public void A_tap_stays_fresh_for_half_a_second_and_a_second_tap_renews_it()
    {
        _engine.StartEngine();
        _tapper.Tap();
        Run(0.45f);
        Assert.Equal(1f, _engine.SpeedByTap);
        Run(0.1f);
        Assert.Equal(0f, _engine.SpeedByTap);

        _tapper.Tap();
        // The second tap comes at 0.3 seconds, so at 0.75 the tap still counts although the first
        // would have run out at 0.5. At 0.85 the second has expired too.
        Run(0.3f);
        _tapper.Tap();
        Run(0.45f);
        Assert.Equal(1f, _engine.SpeedByTap);
        Run(0.1f);
        Assert.Equal(0f, _engine.SpeedByTap);
    }

    [Fact]
    public void Tapping_builds_up_the_move_towards_one_unit_per_second_and_it_decays_after_the_last_tap()
    {
        _engine.StartEngine();
        for (var i = 0; i < 20; i++)
        {
            _tapper.Tap();
            Run(0.25f);
        }

        var tapping = _moves[^1];
        // The top speed is 1.96 units per second here, so it is the build-up of the taps, not that
        // limit, which keeps the move below `DT`.
        Assert.InRange(tapping, 0.9f * DT, DT);

        Run(1f);
        var decayed = _moves[^1];
        // The last tap stays fresh for another 0.25 seconds, leaving about 45 frames of decay at
        // 1.5 percent each, which brings the tap factor to roughly half.
        Assert.InRange(decayed, 0f, tapping * 0.7f);
        var before = _engine.TapFactor;
        _scene.Host.RunFrame();
        Assert.Equal(before * (1f - (0.9f * DT)), _engine.TapFactor, 7);
    }

    [Fact]
    public void The_move_never_leaves_zero_to_the_top_speed()
    {
        // A very slow car: the taps alone would push it far past its top speed.
        _scene.Host.RunFrame();
        var car = InjectSystem.Get<CarDriver>()!;
        // Changed before the engine starts. One unit now takes 20 / 0.98 seconds, about 0.049
        // units per second, far less than tapping alone would give.
        car.CarConfig.MinTimeBetweenInstances = 20f;
        Upgrades.AutoDriveLevel = 40;
        _engine.StartEngine();
        for (var i = 0; i < 12; i++)
        {
            _tapper.Tap();
            Run(0.25f);
        }

        // The small margin above the top speed is for float rounding only.
        Assert.All(_moves, m => Assert.InRange(m, 0f, (DT / (20f / 0.98f)) + 1e-7f));
        Assert.Equal(DT / (20f / 0.98f), _moves[^1], 6);
    }

    [Fact]
    public void The_speed_boost_doubles_the_top_speed_from_the_next_step()
    {
        Upgrades.AutoDriveLevel = 70;
        Upgrades.SpeedLevel = 1;
        _engine.StartEngine();
        Run(0.2f);
        var normal = _moves[^1];

        Boosts.IsSpeedBoosted = true;
        // One frame is enough, so the boost is read anew at each step instead of once at the
        // start.
        _scene.Host.RunFrame();

        Assert.Equal(2f * normal, _moves[^1], 6);
        Assert.Equal(2f * normal, _engine.MaxSpeed, 6);
    }

    [Fact]
    public void Speed_lags_the_move_and_falls_by_a_fixed_factor_once_the_car_stops()
    {
        Upgrades.AutoDriveLevel = 70;
        _engine.StartEngine();
        _scene.Host.RunFrame();
        Assert.True(_engine.Speed < _moves[^1]);
        Run(2f);
        Assert.Equal(_moves[^1], _engine.Speed, 5);

        Upgrades.AutoDriveLevel = 0;
        for (var i = 0; i < 10; i++)
        {
            var before = _engine.Speed;
            _scene.Host.RunFrame();
            Assert.Equal(0f, _moves[^1]);
            // Each frame keeps 1 - 5.5 / 60, about 0.908 of the speed, so ten frames leave some 38
            // percent. The move is zero at once, while the speed fades.
            Assert.Equal(before * (1f - (5.5f * DT)), _engine.Speed, 7);
        }
    }

    [Fact]
    public void Listeners_hear_the_move_in_the_order_they_were_added_and_one_failing_stops_nobody()
    {
        var journal = new List<string>();
        _engine.OnMoveFrame += _ => journal.Add("car");
        _engine.OnMoveFrame += _ => throw new InvalidOperationException("broken spawner");
        _engine.AddMoveCallback(_ => journal.Add("road"));
        _engine.StartEngine();
        _scene.Host.RunFrames(3);

        // Four pairs: one from the step inside `StartEngine` and three from the frames. The
        // throwing listener sits between the two, so "road" shows that the call goes on after it.
        Assert.Equal(new[] { "car", "road", "car", "road", "car", "road", "car", "road" }, journal);
        Assert.Contains(_scene.Errors, e => e.Contains("broken spawner", StringComparison.Ordinal));
    }

    [Fact]
    public void The_engine_sound_follows_the_top_speed()
    {
        _engine.StartEngine();
        // The top speed is divided by 50 before scaling: about 0.0327 / 50 lifts the volume from
        // 0.2 to just 0.2005.
        Assert.Equal(0.2f + (0.8f * (DT / (BASE_TIME / 0.98f) / 50f)), _engine.GoSounds!.Volume, 6);
        Assert.Equal(0.6f + (0.4f * (DT / (BASE_TIME / 0.98f) / 50f)), _engine.GoSounds.Pitch, 6);
    }

    [Fact]
    public void A_burst_follows_its_curves_by_the_strength_ratio_and_ends_after_its_duration()
    {
        // Strength level 25 of 50 on a 0.1..1 table: ratio 0.55 between the two curves.
        Upgrades.StrengthLevel = 25;
        _engine.StartEngine();
        var node = new LinkedListNode<float>(0f);
        var burst = _engine.AddPower(node);

        // The minimum curve is stretched over the burst: at the start it reads 0, the maximum reads 10.
        Assert.Equal(5.5f, node.Value, 4);
        Assert.Equal(5.5f, _engine.CurrentStrength, 4);

        Boosts.IsSpeedBoosted = true;
        Assert.Equal(11f, _engine.CurrentStrength, 4);

        // The burst lasts 0.5 seconds, so by 0.6 it is done and no longer adds to the strength.
        Run(0.6f);
        Assert.True(burst.IsDone);
        Assert.Equal(0f, _engine.CurrentStrength);
    }

    [Fact]
    public void Taps_are_ignored_during_a_countdown()
    {
        _engine.StartEngine();
        _engine.CountdownNextTap(1f);
        _tapper.Tap();
        // A tap during the countdown is dropped, not kept for later; only a new tap after it
        // counts.
        Assert.Equal(0f, _engine.SpeedByTap);

        Run(1.1f);
        _tapper.Tap();
        Assert.Equal(1f, _engine.SpeedByTap);
    }

    [Fact]
    public void Driving_and_tapping_allocate_nothing_once_the_tap_timers_are_pooled()
    {
        // The list behind `_moves` allocates when it grows, which would spoil the measurement.
        _engine.OnMoveFrame -= _moves.Add;
        Upgrades.AutoDriveLevel = 10;
        _engine.StartEngine();

        // A tap cancels the running timer of the one before, which goes back to the pool at the frame's end:
        // quick taps take turns with two timers.
        _tapper.Tap();
        Run(0.2f);
        _tapper.Tap();
        Run(1f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Taps 0.2 seconds apart fall inside the half-second window, so each one cancels a running
        // timer, the case the warm-up prepared for.
        for (var i = 0; i < 15; i++)
        {
            _tapper.Tap();
            Run(0.2f);
        }

        // Read before the asserts, so that nothing they allocate is counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1f, _engine.SpeedByTap);
        Assert.True(_engine.TapFactor > 0f);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Taps without a screen: it raises the injected `OnGo` signal, the one the engine listens to
    /// once started.
    /// </summary>
    private sealed class Tapper : InjectConsumer
    {
        [Inject]
        private DISignal OnGo { get; set; } = null!;

        public void Tap() => OnGo.Invoke();
    }
}
