using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Tests.Spawning;

public sealed class CrushPassTests : IDisposable
{
    /// <summary>
    /// NaN is unequal even to itself, so AssertValue has to test for it with IsNaN.
    /// </summary>
    private const float NONE = float.NaN;

    private readonly SpawnerFixture _world = new();

    public void Dispose() => _world.Dispose();

    // Two crushables of reach 0.5 at X 2 and 4 with a wheel of radius 0.5: in reach within 1 of the car.
    // Each row: where the car stands this frame, and the value each crushable receives (NaN: none). Past the
    // last crushable there is no current one, and so no backward sweep either.
    public static TheoryData<float, float, float> Drive => new()
    {
        { 0.5f, NONE, NONE },
        { 1.2f, -0.8f, NONE },
        { 2.0f, 0f, NONE },
        { 2.5f, 0.5f, NONE },
        { 3.2f, NONE, -0.8f },
        { 4.0f, NONE, 0f },
        { 4.6f, NONE, NONE },
    };

    [Fact]
    public void Crush_values_run_from_minus_one_in_reach_through_zero_level_with_the_car_towards_one_behind_it()
    {
        var first = _world.Place(2f, 0.5f);
        var second = _world.Place(4f, 0.5f);
        _world.Spawner.Initialize();

        foreach (var row in Drive)
        {
            var (carX, expectFirst, expectSecond) = ((float)row[0], (float)row[1], (float)row[2]);
            // Cleared for each row, so that AssertValue sees this frame's values alone and a
            // crushable fed by both sweeps would fail as having two.
            first.Values.Clear();
            second.Values.Clear();
            _world.MoveCarTo(carX);

            // The value is the signed distance divided by the reach. With the car at 1.2 and the
            // first crushable at 2, the distance is 0.8 and the reach 0.5 + 0.5 = 1, which gives
            // -0.8.
            _world.Spawner.SetNextMove(0f);

            AssertValue(expectFirst, first, carX);
            AssertValue(expectSecond, second, carX);
        }
    }

    [Fact]
    public void A_loose_body_far_ahead_is_held_out_of_the_physics_and_let_go_before_the_wheel_can_reach_it()
    {
        var near = _world.Place(2f, 0.5f);
        var far = _world.Place(20f, 0.5f);
        foreach (var probe in (ProbeCrushable[])[near, far])
        {
            probe.Body = probe.Node.AddComponent<Rigidbody>();
            probe.Hold();
        }

        _world.Spawner.Initialize();
        _world.Host.RunFrame();
        _world.MoveCarTo(0f);

        // Standing still, only what lies within a margin of the wheel's reach is let go.
        _world.Spawner.SetNextMove(0f);
        Assert.False(near.IsHeld || near.Body!.IsKinematic);
        Assert.True(far.IsHeld && far.Body!.IsKinematic);

        // At a third of a unit a frame the car covers twenty units in a second: the far one is let go, awake.
        far.Body.Sleep();
        _world.MoveCarTo(1f);
        _world.Spawner.SetNextMove(1f / 3f);
        Assert.False(far.IsHeld || far.Body.IsKinematic || far.Body.IsSleeping);
        Assert.All(near.Values, v => Assert.InRange(v, -1f, 1f));
    }

    // Where the car stands, how far the wheel pushed the body along from its crushable at X 2, whether a camera
    // looks on (540 x 960, 50 degrees, 14 units back level with the car plus 1.6: the view begins about 4.2 units
    // left of it at the road's far side, and a body is held a unit past that), and whether the body is then held.
    public static TheoryData<float, float, bool, bool> LeftBehind => new()
    {
        { 2.6f, 0f, true, false },
        { 3.5f, 0f, true, false },
        { 9f, 0f, true, true },
        { 9f, 3.2f, true, false },
        { 9f, 4.2f, true, false },
        { 9f, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(LeftBehind))]
    public void A_loose_body_the_car_has_left_behind_is_held_once_it_is_out_of_reach_and_out_of_view(float carX, float pushed, bool camera, bool held)
    {
        var probe = _world.Place(2f, 0.5f);
        var body = new Node("Body");
        body.SetParent(probe.Node);
        body.LocalPosition = new Vector3(pushed, 0f, 0f);
        probe.Body = body.AddComponent<Rigidbody>();
        if (camera)
        {
            new Node("Camera") { LocalPosition = new Vector3(carX + 1.6f, 0f, -14f) }.AddComponent<Camera>().FieldOfView = 50f;
        }

        _world.Spawner.Initialize();
        _world.MoveCarTo(carX);
        _world.Spawner.SetNextMove(0f);

        Assert.Equal(held, probe.IsHeld);
        Assert.Equal(held, probe.Body.IsKinematic);
    }

    [Fact]
    public void Once_the_car_is_past_a_crushable_the_backward_sweep_feeds_it_until_it_is_out_of_reach()
    {
        var first = _world.Place(2f, 0.5f);
        // Far out of reach, but it gives the spawner a current crushable once the first is passed;
        // without one there would be no backward sweep.
        _world.Place(10f, 0.5f);
        _world.Spawner.Initialize();

        var received = new List<float>();
        // Steps of 0.25 are exact in binary, so the values can be compared without a tolerance. At
        // x = 3 the distance is exactly 1 and nothing is received: the limit itself is out of
        // reach.
        for (var x = 1.5f; x < 3.5f; x += 0.25f)
        {
            _world.MoveCarTo(x);
            first.Values.Clear();
            _world.Spawner.SetNextMove(0f);
            received.AddRange(first.Values);
        }

        Assert.Equal([-0.5f, -0.25f, 0f, 0.25f, 0.5f, 0.75f], received);
    }

    [Fact]
    public void A_touched_crushable_keeps_receiving_forward_values_even_out_of_reach()
    {
        var probe = _world.Place(2f, 0.5f);
        _world.Spawner.Initialize();
        _world.MoveCarTo(1.5f);
        _world.Spawner.SetNextMove(0f);
        Assert.True(probe.IsTouched);

        // The car jumps back to a distance of 3 with a reach of 1. The probe still gets -3, so
        // values are not clamped to -1 for a crushable already touched.
        _world.MoveCarTo(-1f);
        _world.Spawner.SetNextMove(0f);

        Assert.Equal(-3f, probe.LastValue);
    }

    [Fact]
    public void The_forward_sweep_stops_at_the_first_untouched_crushable_out_of_reach()
    {
        var small = _world.Place(3f, 0.1f);
        // On its own this one is in reach: distance 2.5 against 3 + 0.5. It gets nothing because
        // the sweep ends at the small one before it, at distance 2 against 0.1 + 0.5.
        var wide = _world.Place(3.5f, 3f);
        _world.Spawner.Initialize();
        _world.MoveCarTo(1f);

        _world.Spawner.SetNextMove(0f);

        Assert.Empty(small.Values);
        Assert.Empty(wide.Values);
    }

    [Fact]
    public void The_current_crushable_advances_at_most_one_per_frame()
    {
        var a = _world.Place(1f, 0.2f);
        var b = _world.Place(1.5f, 0.2f);
        var c = _world.Place(2f, 0.2f);
        _world.Spawner.Initialize();
        // Already past all three, so the current crushable could move on at once, yet each call
        // takes it just one step: to b, to c, then to none.
        _world.MoveCarTo(5f);

        _world.Spawner.SetNextMove(0f);
        Assert.Same(b, _world.Spawner.CurrentCrushable);
        _world.Spawner.SetNextMove(0f);
        Assert.Same(c, _world.Spawner.CurrentCrushable);
        _world.Spawner.SetNextMove(0f);
        Assert.Null(_world.Spawner.CurrentCrushable);
        Assert.NotNull(a);
    }

    private static void AssertValue(float expected, ProbeCrushable probe, float carX)
    {
        if (float.IsNaN(expected))
        {
            Assert.True(probe.Values.Count == 0, $"car at {carX}: {probe.Name} received {string.Join(", ", probe.Values)}");
            return;
        }

        var value = Assert.Single(probe.Values);
        Assert.True(MathF.Abs(expected - value) < 1e-4f, $"car at {carX}: {probe.Name} received {value}, not {expected}");
    }
}
