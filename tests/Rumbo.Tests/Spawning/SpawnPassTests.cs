using Rumbo.Model;

namespace Rumbo.Tests.Spawning;

public sealed class SpawnPassTests : IDisposable
{
    private readonly SpawnerFixture _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void With_no_product_bought_the_road_stays_empty_until_a_purchase_places_that_product_just_ahead_of_the_car()
    {
        // Away from the origin, so that a crushable placed relative to zero instead of the car
        // would be noticed.
        _world.MoveCarTo(3f);
        _world.Spawner.Initialize();
        for (var i = 0; i < 10; i++)
        {
            _world.Spawner.SetNextMove(0f);
        }

        Assert.Empty(_world.Spawner.Crushables);

        // The state has to say the product is acquired before the spawner is told about it.
        _world.Acquire(1);
        _world.Spawner.UnlockedCrushable(_world.Stage.Products[1]);

        var spawned = Assert.Single(_world.Row);
        Assert.Equal("p1_1", spawned.Id);
        var leftEdge = spawned.XPos - spawned.BoundsCollider!.Bounds.Extents.X;
        // The left edge lies 1 to 2 ahead of the car, so between 4 and 5 here.
        Assert.InRange(leftEdge, 3f + 1f, 3f + 1f + 1f);
    }

    [Fact]
    public void The_row_fills_one_crushable_per_frame_up_to_the_future_distance()
    {
        _world.Acquire(0);
        _world.Spawner.Initialize();
        // The car stands at 0, so the left edge is 1 ahead and the centre half a box further, at
        // 1.5.
        Assert.Equal(1f + 0.5f, Assert.Single(_world.Row).XPos, 4);

        var counts = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            _world.Spawner.SetNextMove(0f);
            counts.Add(_world.Spawner.Crushables.Count);
        }

        for (var i = 1; i < counts.Count; i++)
        {
            Assert.InRange(counts[i] - counts[i - 1], 0, 1);
        }

        var row = _world.Row;
        var lastEdge = row[^1].XPos + 0.5f;
        Assert.True(lastEdge >= _world.Spawner.FutureDistance);
        // The last crushable reaches the future distance and the one before it does not: filling
        // stops with the first to get there.
        Assert.True(row[^2].XPos + 0.5f < _world.Spawner.FutureDistance);
    }

    [Fact]
    public void Crushables_far_behind_the_car_leave_the_row_one_per_frame_for_the_pool()
    {
        _world.Acquire(0);
        _world.Spawner.Initialize();
        for (var i = 0; i < 20; i++)
        {
            _world.Spawner.SetNextMove(0f);
        }

        var before = _world.Row;
        // Puts the third crushable just over the future distance behind the car. The first three
        // are then all due to leave, but one call removes one.
        _world.MoveCarTo(before[2].XPos + _world.Spawner.FutureDistance + 0.01f);

        _world.Spawner.SetNextMove(0f);
        _world.Host.RunFrame();

        Assert.DoesNotContain(before[0], _world.Spawner.Crushables);
        Assert.False(before[0].Node.ActiveInHierarchy);
        Assert.Equal(1, _world.Spawner.Pool.FreeCount);
        Assert.Contains(before[1], _world.Spawner.Crushables);

        _world.Spawner.SetNextMove(0f);
        _world.Spawner.SetNextMove(0f);
        _world.Spawner.SetNextMove(0f);
        // Two of these calls remove the second and third. The last one finds the fourth still near
        // enough and leaves it.
        Assert.Same(before[3], _world.Spawner.Crushables.First!.Value);
    }

    [Theory]
    [InlineData(1, 8f)]
    [InlineData(1, 20f)]
    [InlineData(2, 8f)]
    public void The_load_makes_every_copy_the_row_can_hold_of_a_look_and_driving_on_makes_none(int products, float reach)
    {
        // Edge to edge, so that the row holds as many of a look as it ever can.
        _world.StageState.CarUpgrades.FrequencyLevel = 50;
        _world.Spawner.FutureDistance = reach;
        for (var i = 0; i < products; i++)
        {
            _world.Acquire(i);
        }

        _world.Spawner.Initialize();
        var made = new int[products];
        for (var i = 0; i < products; i++)
        {
            made[i] = _world.Spawner.Pool.CopiesOf("p" + i + "_1");
        }

        var most = new int[products];
        for (var frame = 0; frame < 3000; frame++)
        {
            _world.MoveCarTo(frame * 0.1f);
            _world.Spawner.SetNextMove(0.1f);
            for (var i = 0; i < products; i++)
            {
                var live = 0;
                foreach (var crushable in _world.Spawner.Crushables)
                {
                    live += crushable.Id == "p" + i + "_1" ? 1 : 0;
                }

                most[i] = Math.Max(most[i], live);
            }
        }

        for (var i = 0; i < products; i++)
        {
            Assert.Equal(made[i], _world.Spawner.Pool.CopiesOf("p" + i + "_1"));
        }

        // With one look the row is all of it, and the load made hardly more than that.
        if (products == 1)
        {
            Assert.InRange(made[0] - most[0], 0, 2);
        }
    }

    [Fact]
    public void A_product_bought_in_play_has_its_look_filled_before_its_first_spawn_and_a_longer_reach_fills_more()
    {
        _world.Acquire(0);
        _world.Spawner.Initialize();
        Assert.Equal(0, _world.Spawner.Pool.CopiesOf("p1_1"));

        _world.Acquire(1);
        _world.Spawner.UnlockedCrushable(_world.Stage.Products[1]);

        var bought = _world.Spawner.Pool.CopiesOf("p1_1");
        Assert.True(bought > 1);
        Assert.Equal("p1_1", _world.Row[^1].Id);
        var first = _world.Spawner.Pool.CopiesOf("p0_1");

        _world.Spawner.FutureDistance *= 2f;

        Assert.True(_world.Spawner.Pool.CopiesOf("p0_1") > first + 5);
        Assert.True(_world.Spawner.Pool.CopiesOf("p1_1") > bought + 5);
    }

    [Fact]
    public void A_level_past_a_look_fills_the_next_look_and_lets_go_of_the_copies_of_the_one_passed()
    {
        _world.Acquire(0, 49);
        _world.Spawner.Initialize();
        for (var frame = 0; frame < 100; frame++)
        {
            _world.MoveCarTo(frame * 0.1f);
            _world.Spawner.SetNextMove(0.1f);
        }

        Assert.True(_world.Spawner.Pool.CopiesOf("p0_1") > _world.Row.Count);
        _world.Acquire(0, 50);

        _world.Spawner.FillPools();
        _world.Host.RunFrame();

        Assert.True(_world.Spawner.Pool.CopiesOf("p0_2") > 1);
        Assert.Equal(_world.Row.Count, _world.Spawner.Pool.CopiesOf("p0_1"));
        for (var frame = 100; frame < 600; frame++)
        {
            _world.MoveCarTo(frame * 0.1f);
            _world.Spawner.SetNextMove(0.1f);
        }

        _world.Host.RunFrame();
        Assert.All(_world.Row, crushable => Assert.Equal("p0_2", crushable.Id));
        Assert.Equal(0, _world.Spawner.Pool.CopiesOf("p0_1"));
        var left = new List<Rumbo.Crushables.BaseCrushable>();
        _world.Spawner.Node.GetComponentsInChildren(left, includeInactive: true);
        Assert.DoesNotContain(left, c => c.Id == "p0_1");
    }

    /// <summary>
    /// The levels sit on both sides of each change: the second look begins at 50, the third at 100.
    /// </summary>
    [Theory]
    [InlineData(1, "p0_1")]
    [InlineData(49, "p0_1")]
    [InlineData(50, "p0_2")]
    [InlineData(99, "p0_2")]
    [InlineData(100, "p0_3")]
    [InlineData(150, "p0_3")]
    public void The_product_level_chooses_its_look(int level, string look)
    {
        _world.Acquire(0, level);

        _world.Spawner.Initialize();

        Assert.Equal(look, Assert.Single(_world.Row).Id);
    }

    [Fact]
    public void The_product_just_bought_is_the_next_one_on_the_road_whatever_the_random_choice()
    {
        _world.Acquire(0);
        _world.Spawner.Initialize();
        for (var round = 0; round < 20; round++)
        {
            var product = round % 2;
            // From the second round on both products are acquired, so a plain random pick would
            // sooner or later place the wrong one.
            _world.Acquire(product);

            _world.Spawner.UnlockedCrushable(_world.Stage.Products[product]);

            Assert.Equal("p" + product + "_1", _world.Row[^1].Id);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(20)]
    public void Gaps_between_crushables_stay_within_the_spacing_of_the_frequency_level(int frequencyLevel)
    {
        _world.StageState.CarUpgrades.FrequencyLevel = frequencyLevel;
        // The limit comes from the game's own function, so the test follows the upgrade data
        // instead of repeating a number.
        var spacing = DALExtensions.GetSpawnDistance(_world.Stage.Upgrades!.FrequencyUpgrade, frequencyLevel);
        _world.Acquire(0);
        _world.Acquire(1);
        // A long road leaves room for many crushables, which the check on the largest gap needs.
        _world.Spawner.FutureDistance = 200f;
        _world.Spawner.Initialize();
        for (var i = 0; i < 150; i++)
        {
            _world.Spawner.SetNextMove(0f);
        }

        var row = _world.Row;
        var largest = 0f;
        for (var i = 1; i < row.Count; i++)
        {
            // From the right edge of one box to the left edge of the next: centres at 3 and 5.2
            // leave a gap of 4.7 - 3.5 = 1.2.
            var gap = (row[i].XPos - 0.5f) - (row[i - 1].XPos + 0.5f);
            // The small tolerance absorbs float rounding when two boxes touch or the gap is at its
            // limit.
            Assert.InRange(gap, -1e-4f, spacing + 1e-4f);
            largest = MathF.Max(largest, gap);
        }

        // The upper end is reached, not just respected: the gaps are spread over the whole range.
        Assert.True(largest > spacing * 0.9f, $"largest gap {largest} of {spacing}");
    }

    [Fact]
    public void A_new_wheel_scale_reaches_every_live_crushable_and_every_later_one()
    {
        _world.Acquire(0);
        _world.Spawner.Initialize();
        _world.Spawner.SetNextMove(0f);
        _world.Spawner.SetNextMove(0f);
        _world.State.Stages[0].CarUpgrades.StrengthLevel = 5;

        _world.Car.SetWheelSize();

        // The fixture's size multiplier runs from 1 to 2 over ten levels, so level 5 is expected
        // to give 1.5, and a radius of 0.75.
        var radius = 1.5f * SpawnerFixture.WHEEL_RADIUS;
        Assert.All(_world.Row, crushable => Assert.Equal(radius, crushable.WheelRadius, 5));
        // Spawns one more, to show that the new radius also reaches crushables placed after the
        // change.
        _world.Spawner.SetNextMove(0f);
        Assert.Equal(radius, _world.Row[^1].WheelRadius, 5);
    }
}
