/*
 * Checks that game time stays accurate over long runs, stepping a host by frames of a sixtieth of
 * a second and comparing its clocks and a one-second wait with exact figures.
 */
using System.Collections;
using Rumbo.Engine.Tasks;

namespace Rumbo.Engine.Tests.Core;

public sealed class GameTimeTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_hour_of_frames_keeps_game_and_real_time_exact()
    {
        // 216,000 frames of 1/60 s make 3600 s. Rounding errors that add up frame by frame would
        // break the 1e-6 tolerance.
        _host.RunFrames(60 * 60 * 60);

        Assert.Equal(3600.0, _host.Time.TimeAsDouble, 1e-6);
        Assert.Equal(3600.0, _host.Time.RealTimeAsDouble, 1e-6);
        Assert.Equal(3600f, _host.Time.Time);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(60 * 60 * 30)]
    public void A_one_second_wait_takes_sixty_frames_early_and_late_in_a_run(int framesBefore)
    {
        _host.RunFrames(framesBefore);
        var started = _host.Time.FrameCount;
        var ended = -1;
        _host.Tasks.Run(WaitOneSecond(() => ended = _host.Time.FrameCount));

        _host.RunUntil(() => ended >= 0, 200);

        Assert.Equal(60, ended - started);
    }

    private static IEnumerator WaitOneSecond(Action done)
    {
        yield return new WaitForSeconds(1f);
        done();
    }
}
