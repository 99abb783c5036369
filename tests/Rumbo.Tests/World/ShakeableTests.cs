/*
 * Checks Shakeable, which turns a force into a moving offset that dies away. The constructor puts
 * one on a fresh node with fixed speed and size; the tests then start shakes by call or by key,
 * step the GameHost and read the component's public state. The static Instance is shared by the
 * whole process, so each test's own component has to be the one it points to.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Input;
using Rumbo.World;

namespace Rumbo.Tests.World;

public sealed class ShakeableTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly Shakeable _shake;

    public ShakeableTests()
    {
        _shake = new Node("Shake").AddComponent<Shakeable>();
        _shake.masterSpeed = 30f;
        _shake.masterSize = 0.5f;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_last_shakeable_created_is_the_instance_and_leaves_with_its_node()
    {
        Assert.Same(_shake, Shakeable.Instance);

        Node.Destroy(_shake.Node);
        // The instance is cleared only once the destroyed node has had a frame to go.
        _host.RunFrame();

        Assert.Null(Shakeable.Instance);
    }

    [Theory]
    [InlineData(0.3f, 0.2f)]
    [InlineData(0.8f, 0.9f)]
    public void A_second_shake_adds_to_what_is_left_restarts_the_decay_and_never_passes_one(float first, float second)
    {
        _shake.Shake(first);
        _host.RunFrames(12);
        var left = _shake.shakeForce;
        // After twelve frames the shake must be weaker but not over, or the sum below would prove
        // nothing.
        Assert.InRange(left, 0.0001f, first);
        Assert.True(_shake.decay < 1f);

        _shake.Shake(second);

        // The cap can matter only in the second row: 0.3 and 0.2 never pass 0.5, while 0.9 passes
        // one as soon as more than 0.1 is left.
        Assert.Equal(MathF.Min(left + second, 1f), _shake.shakeForce, 5);
        Assert.Equal(1f, _shake.decay);
        Assert.True(_shake.shouldShake);
        Assert.Equal(_host.Time.Time, _shake.timeOfShake);
    }

    [Fact]
    public void A_shake_moves_the_output_while_it_runs_and_stops_after_its_duration_keeping_the_last_offset()
    {
        _shake.Shake(1f);
        _host.RunFrame();
        Assert.NotEqual(Vector3.Zero, _shake.outputMovement);
        // The offset stays in the X and Y plane.
        Assert.Equal(0f, _shake.outputMovement.Z);

        _host.RunSeconds(_shake.shakeDuration + 0.1f);

        Assert.False(_shake.shouldShake);
        Assert.Equal(0f, _shake.shakeForce);
        var last = _shake.outputMovement;
        _host.RunFrames(5);
        // The offset is held where the shake left it, not set back to zero, so whoever reads it
        // sees no jump at the end.
        Assert.Equal(last, _shake.outputMovement);
    }

    [Theory]
    [InlineData(Key.Digit1, 0.1f)]
    [InlineData(Key.Digit2, 0.2f)]
    [InlineData(Key.Digit3, 0.5f)]
    [InlineData(Key.Digit4, 1f)]
    public void The_number_keys_shake_at_their_force(Key key, float force)
    {
        _host.Input.QueueKeyPress(key);
        _host.RunFrame();

        Assert.True(_shake.shouldShake);

        // The frame's own step has already applied one decay to the fresh force.
        Assert.Equal(force * _shake.decay, _shake.shakeForce, 4);
    }
}
