/*
 * Checks how the car moves, rolls and scales its wheel, takes on new graphics and reacts to
 * crushed objects. The constructor hangs a scaler under the fixture's car, with wheel and body
 * below it, and hands these nodes to the CarDriver. Tests then set the strength upgrade in the
 * stage definition and the level in the stage state, and call SetWheelSize to apply them.
 */
using System.Numerics;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;
using Rumbo.Tests.Spawning;
using Rumbo.World;

namespace Rumbo.Tests.World;

public sealed class CarDriverTests : IDisposable
{
    private readonly SpawnerFixture _world = new();
    private readonly CarDriver _car;
    private readonly Node _wheel;
    private readonly Node _body;
    private readonly Node _scaler;

    public CarDriverTests()
    {
        _car = _world.Car;
        // The scaler sits between the car and its parts, so resizing grows wheel and body without
        // scaling the car's own node.
        _scaler = new Node("Scaler");
        _scaler.SetParent(_car.Node);
        _wheel = new Node("Wheel");
        _wheel.SetParent(_scaler);
        // Raised by its radius, the wheel touches the ground at height zero.
        _wheel.LocalPosition = new Vector3(0f, SpawnerFixture.WHEEL_RADIUS, 0f);
        _body = new Node("Body");
        _body.SetParent(_scaler);
        _car.Wheel = _wheel;
        _car.Body = _body;
        _car.WheelScaler = _scaler;
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1.3f)]
    public void Moving_translates_the_car_and_rolls_the_wheel_by_the_distance_over_its_radius(float distance)
    {
        _car.Move(distance);

        Assert.Equal(distance, _car.XPos, 5);
        var up = Vector3.Transform(Vector3.UnitY, _wheel.Rotation);
        // Measures how far the wheel's up direction has tipped towards positive X. The result is
        // unambiguous only below half a turn, so the distances must stay under pi times the
        // radius.
        var turned = MathF.Atan2(up.X, up.Y);
        Assert.Equal(distance / SpawnerFixture.WHEEL_RADIUS, turned, 4);
        Assert.Equal(new Vector3(distance, SpawnerFixture.WHEEL_RADIUS, 0f), _car.WheelPos);
    }

    [Fact]
    public void The_wheel_rolls_at_the_rate_of_its_unscaled_radius_however_big_it_grew()
    {
        // The wheel is grown before it moves, so a roll computed from the scaled radius would give
        // a different angle.
        _world.StageState.CarUpgrades.StrengthLevel = 10;
        _car.SetWheelSize();

        _car.Move(0.5f);

        var up = Vector3.Transform(Vector3.UnitY, _wheel.Rotation);
        Assert.Equal(0.5f / SpawnerFixture.WHEEL_RADIUS, MathF.Atan2(up.X, up.Y), 4);
    }

    // Min and max multipliers, table length and the level: the scale the wheel takes.
    [Theory]
    [InlineData(1f, 2f, 10, 0, 1f)]
    [InlineData(1f, 2f, 10, 5, 1.5f)]
    [InlineData(1f, 2f, 10, 10, 2f)]
    [InlineData(0f, 0f, 10, 4, 1f)]
    [InlineData(0f, 2f, 10, 0, 1f)]
    public void The_wheel_takes_the_size_of_its_strength_level_and_never_shrinks_to_nothing(float min, float max, int maxLevel, int level, float scale)
    {
        // The scale runs evenly from the minimum to the maximum multiplier: level 5 of 10 between
        // 1 and 2 gives 1 + 0.5 = 1.5. Where the multipliers work out to zero, the scale becomes
        // 1.
        var strength = _world.Stage.Upgrades!.StrengthUpgrade;
        strength.MinSizeMultiplier = min;
        strength.MaxSizeMultiplier = max;
        strength.MaxLevel = maxLevel;
        _world.StageState.CarUpgrades.StrengthLevel = level;
        var told = new List<float>();
        _car.OnWheelScaleChanged += told.Add;

        _car.SetWheelSize();

        Assert.Equal(scale, _car.WheelScale, 5);
        Assert.Equal(new Vector3(scale), _scaler.LocalScale);
        // Comparing the whole list also proves that listeners are told exactly once per sizing.
        Assert.Equal([scale], told);
    }

    [Fact]
    public void The_wheel_scale_is_zero_until_the_game_sizes_the_wheel()
    {
        Assert.Equal(0f, _car.WheelScale);
    }

    [Fact]
    public void Setting_up_a_car_puts_its_graphics_on_the_wheel_and_body_replacing_the_last_and_drops_the_body_in()
    {
        var first = Graphics("first");
        var second = Graphics("second");

        _car.SetupCar(first);
        _world.Host.RunFrame();
        // The old graphics node is held on to, because after the second set-up it can no longer be
        // reached through the wheel.
        var oldWheel = _wheel.Children[0];
        _car.SetupCar(second);
        _world.Host.RunFrame();

        Assert.True(oldWheel.IsDestroyed);
        Assert.Equal("second wheel", Assert.Single(_wheel.Children).Name);
        Assert.Equal("second body", Assert.Single(_body.Children).Name);
        Assert.Equal(Vector3.Zero, _wheel.Children[0].LocalPosition);
        Assert.Equal(0.64f, _body.Position.Y, 4);
    }

    [Fact]
    public void Every_confirmed_crush_bumps_the_body_once()
    {
        _car.SetupCar(Graphics("car"));
        // Read after the car is set up, since the set-up moves the body itself.
        var before = _body.Position.Y;
        _world.Acquire(0);
        _world.Spawner.Initialize();

        var crushable = _world.Row[0];

        // Values past the collection value confirm the crush, once however many follow.
        crushable.SetCrush(0.2f);
        crushable.SetCrush(0.4f);

        Assert.True(crushable.IsCrushed);
        // Two values but one bump: a second bump would raise the body by 0.04.
        Assert.Equal(before + 0.02f, _body.Position.Y, 4);
    }

    // Strength level: the wheel scale, and so the collider's world radius over the car's own radius.
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(5, 1.5f)]
    [InlineData(10, 2f)]
    public void The_wheel_collider_takes_the_car_radius_and_grows_with_the_wheel(int level, float scale)
    {
        var strength = _world.Stage.Upgrades!.StrengthUpgrade;
        strength.MinSizeMultiplier = 1f;
        strength.MaxSizeMultiplier = 2f;
        strength.MaxLevel = 10;
        _world.StageState.CarUpgrades.StrengthLevel = level;
        var node = new Node("WheelCollider");
        // As a child of the wheel the collider inherits the scaler's size. Its own radius stays
        // 0.8, while at level 5 the world radius is 0.8 × 1.5 = 1.2.
        node.SetParent(_wheel);
        var collider = node.AddComponent<SphereCollider>();
        _car.WheelCollider = collider;
        // The radius comes from the car's configuration and reaches the collider when the wheel is
        // sized, so both are assigned before that call.
        _car.CarConfig = new CarConfig { Radius = 0.8f, MinTimeBetweenInstances = 0.5f };

        _car.SetWheelSize();

        Assert.Equal(0.8f, collider.Radius);
        Assert.Equal(0.8f * scale, collider.WorldRadius, 4);
        Assert.Equal(_car.WheelPos, collider.WorldCenter);
    }

    /// <summary>
    /// The parts are named after the car, which lets a test tell from a child's name whose graphics
    /// are mounted.
    /// </summary>
    private static CarGraphicContainer Graphics(string name)
    {
        var wheel = Node.CreateTemplate(name + " wheel");
        wheel.AddComponent<MeshRenderer>();
        var body = Node.CreateTemplate(name + " body");
        body.AddComponent<MeshRenderer>();
        return new CarGraphicContainer { CarId = name, Wheel = wheel, Body = body };
    }
}
