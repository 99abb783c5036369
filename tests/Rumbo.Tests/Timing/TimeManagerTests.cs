/*
 * Checks how TimeManager drives the host's time scale through slow-motion dips, pauses and the
 * socket slow-mo. The constructor builds a scene with one manager and runs a frame, so each test
 * starts with it in place. Tests then trigger an effect, run frames or seconds, and read Scale,
 * since the effects compete for that one value.
 */
using Rumbo.Engine;
using Rumbo.Tests.Infrastructure;
using Rumbo.Timing;

namespace Rumbo.Tests.Timing;

public sealed class TimeManagerTests : HostScope
{
    private readonly TimeManager _time;

    public TimeManagerTests()
    {
        TimeManager manager = null!;
        LoadScene(_ => manager = new Node("Time").AddComponent<TimeManager>());
        _time = manager;
        Host.RunFrame();
    }

    private float Scale => Host.Time.TimeScale;

    [Fact]
    public void A_slow_motion_dip_goes_down_to_a_third_and_back_to_normal()
    {
        _time.SlowMoAndBack();
        var lowest = 1f;
        // Sampling each frame catches the lowest point, which a check at the end alone would miss.
        for (var i = 0; i < 240; i++)
        {
            Host.RunFrame();
            lowest = MathF.Min(lowest, Scale);
        }

        // The way back starts at 0.3, a touch below the dip's 0.33.
        Assert.InRange(lowest, 0.29f, 0.31f);
        Assert.Equal(1f, Scale);
        Assert.Same(_time, TimeManager.instance);
    }

    [Fact]
    public void No_dip_starts_while_paused_or_stopped()
    {
        // The scale is set directly here, without SetPause, so a dip must refuse to start on a
        // zero scale as well as on the paused flag.
        Host.Time.TimeScale = 0f;
        _time.SlowMoAndBack();
        Host.RunFrames(30);
        Assert.Equal(0f, Scale);

        Host.Time.TimeScale = 1f;
        _time.SetPause(true);
        _time.SlowMoAndBack();
        Host.RunFrames(30);
        Assert.Equal(0f, Scale);
    }

    [Fact]
    public void Pausing_during_a_dip_stops_it_and_resuming_returns_to_normal_over_two_real_seconds()
    {
        _time.SlowMoAndBack();
        Host.RunFrames(6);
        _time.SetPause(true);
        Assert.True(_time.IsPaused);
        Assert.Equal(0f, Scale);
        Host.RunSeconds(1f);
        Assert.Equal(0f, Scale);

        _time.SetPause(false);
        // One of the two seconds has passed, so the scale should be about halfway; the range
        // leaves room for the easing and the frame step.
        Host.RunSeconds(1f);
        Assert.InRange(Scale, 0.3f, 0.7f);
        Host.RunSeconds(1.05f);
        Assert.Equal(1f, Scale);
    }

    [Fact]
    public void Socket_slow_mo_cancels_a_dip_and_is_back_to_normal_within_a_real_second()
    {
        _time.SlowMoAndBack();
        Host.RunFrames(9);
        // Makes sure the dip is really under way, or there would be nothing to cancel.
        Assert.True(Scale < 0.9f);

        _time.SocketSlowMo();
        Host.RunSeconds(1.05f);
        Assert.Equal(1f, Scale);

        // The cancelled dip would have pulled the scale down again had it been left running.
        Host.RunSeconds(1f);
        Assert.Equal(1f, Scale);
    }
}
