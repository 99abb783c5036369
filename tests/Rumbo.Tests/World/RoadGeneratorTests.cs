/*
 * Checks how RoadGenerator keeps a row of blocks around the car. The constructor sets up a road of
 * 10-unit blocks with 35 units wanted ahead; the tests then place the car through the fixture,
 * call OnCarMoved once per pretended frame and compare the X positions of the blocks.
 */
using Rumbo.Engine;
using Rumbo.Tests.Spawning;
using Rumbo.World;

namespace Rumbo.Tests.World;

public sealed class RoadGeneratorTests : IDisposable
{
    private readonly SpawnerFixture _world = new();
    private readonly RoadGenerator _road;

    public RoadGeneratorTests()
    {
        // The scene sets its values before the generator is created, which an inactive node allows.
        var node = new Node("Road");
        node.SetActive(false);
        _road = node.AddComponent<RoadGenerator>();
        _road.RoadBlock = Node.CreateTemplate("Block");
        _road.BlockLength = 10f;
        _road.FutureDistance = 35f;
        node.SetActive(true);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_road_starts_with_a_block_at_every_multiple_of_the_block_length_below_the_future_distance()
    {
        Assert.Equal([0f, 10f, 20f, 30f], BlockXs());
        Assert.Equal(30f, _road.LastBlockX);
    }

    [Fact]
    public void A_standing_car_lays_a_block_only_while_the_road_ahead_is_short()
    {
        _road.OnCarMoved(0f);
        _road.OnCarMoved(0f);

        // The first call sees 30 units ahead, less than 35, and lays the block at 40; the second
        // sees 40 and lays none.
        Assert.Equal([0f, 10f, 20f, 30f, 40f], BlockXs());
    }

    [Fact]
    public void A_fast_car_gets_one_block_laid_and_one_taken_per_frame_and_the_taken_ones_come_back()
    {
        _world.MoveCarTo(100f);

        _road.OnCarMoved(0f);
        // One call laid 40 and took away 0, although the car is far beyond both.
        Assert.Equal([10f, 20f, 30f, 40f], BlockXs());

        for (var i = 0; i < 30; i++)
        {
            _road.OnCarMoved(0f);
        }

        // Laying stops at 140, which is 40 ahead of the car, since 130 was only 30 ahead. Behind
        // it, 70 stays at 30 units back while 60, at 40 back, is gone.
        Assert.Equal([70f, 80f, 90f, 100f, 110f, 120f, 130f, 140f], BlockXs());
        Assert.All(_road.Blocks, block => Assert.True(block.ActiveSelf));

        // Eleven blocks were laid and seven taken away; each taken block was laid again, so eight copies in all.
        Assert.Equal(8, _road.Node.Children.Count);
    }

    private List<float> BlockXs()
    {
        var xs = new List<float>();
        foreach (var block in _road.Blocks)
        {
            xs.Add(block.LocalPosition.X);
        }

        return xs;
    }
}
