/*
 * Plays the four boosts of a booted game by their click and video handlers, then checks the
 * boost's flag, its start time and what the ad network was asked for. A test names a boost by a
 * string, which Press and Complete turn into a controller call and Flag and Time into a field of
 * the boost state. The clock and the video availability are static, so the constructor sets them
 * once the base fixture has booted the game, and Dispose puts them back before the base teardown.
 */
using Rumbo.Ads;
using Rumbo.Ads.Bridge;
using Rumbo.Interface;
using Rumbo.Services.Analytics;
using Rumbo.Timing;

namespace Rumbo.Tests.Controller;

public sealed class BoostRulesTests : GameFixture
{
    private static readonly DateTime NOW = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);

    private readonly AdsManager _ads;

    public BoostRulesTests()
    {
        // A clock that stands still lets a start time be compared for equality with NOW.
        DeviceClock.Source = () => NOW;
        _ads = AdsManager.instance!;
        AdsManager.IsRVAvailable = true;
    }

    public override void Dispose()
    {
        AdsManager.IsRVAvailable = false;
        DeviceClock.Source = null;
        base.Dispose();
    }

    // The boost pressed, the trigger text and placement its video is asked with.
    public static TheoryData<string, string, string> Videos => new()
    {
        { "Speed", "Boost speed", "BoostSpeed" },
        { "Cash", "Boost x2 earnings", "BoostEarnings" },
        { "Level", "Boost x2 XP", "BoostXP" },
        { "Idle", "Boost x2 Offline earnings", "BoostOffline" },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void A_boost_press_asks_for_a_video_and_a_watched_one_starts_the_boost_now(string boost, string trigger, string placement)
    {
        Press(boost);

        Assert.Equal(trigger, AnalyticsManager.LastRVTrigger);
        Assert.Equal(placement, Ads.LastRVPlacement);
        // The press only asks for the video; the boost must stay off until its completion is
        // reported.
        Assert.False(Flag(boost));

        // Reported through the ad manager and not through Complete, so the placement itself has to
        // lead back to the right boost.
        _ads.OnRewardedVideoCompleted(placement, new Reward("Boost", "1"));

        Assert.True(Flag(boost));
        Assert.Equal(DeviceClock.ToFileTime(NOW), Time(boost));
    }

    [Theory]
    [InlineData("Speed")]
    [InlineData("Cash")]
    [InlineData("Level")]
    [InlineData("Idle")]
    public void A_video_ended_without_reward_grants_nothing(string boost)
    {
        Press(boost);

        Complete(boost, success: false);

        Assert.False(Flag(boost));
        Assert.Equal(0, Time(boost));
    }

    [Theory]
    [InlineData("Speed")]
    [InlineData("Cash")]
    [InlineData("Level")]
    [InlineData("Idle")]
    public void Without_a_video_the_player_is_told_there_are_none_and_nothing_is_asked(string boost)
    {
        AdsManager.IsRVAvailable = false;
        // The trigger is static and outlives a test, so a known marker is stored first to show
        // that the press left it alone.
        AnalyticsManager.SetLastRVTrigger("before");

        Press(boost);

        var prompter = MessagePrompter.instance!;
        Assert.Equal(prompter.NoVideosMessage, prompter.ShownMessage);
        Assert.Null(Ads.LastRVPlacement);
        Assert.Equal("before", AnalyticsManager.LastRVTrigger);
    }

    // A running boost, the boost pressed, whether the press reaches the ad manager.
    [Theory]
    [InlineData("Speed", "Cash", false)]
    [InlineData("Speed", "Level", false)]
    [InlineData("Speed", "Speed", false)]
    [InlineData("Cash", "Speed", false)]
    [InlineData("Level", "Cash", false)]
    [InlineData("Speed", "Idle", true)]
    [InlineData("Idle", "Speed", true)]
    [InlineData("Idle", "Idle", true)]
    public void Speed_cash_and_level_boosts_exclude_each_other_but_not_the_offline_boost(string running, string pressed, bool asksForVideo)
    {
        // Started by the completion handler without a press, so no placement has been asked for
        // yet and a non-null one below can only come from the second press.
        Complete(running, success: true);

        Press(pressed);

        Assert.Equal(asksForVideo, Ads.LastRVPlacement != null);
        // The offline boost does not count as active. With Idle running and Speed pressed the
        // answer is still false, because the speed video was only asked for, not completed.
        Assert.Equal(running != "Idle", Controller.IsBoostActive());
    }

    private void Press(string boost)
    {
        switch (boost)
        {
            case "Speed": Controller.OnSpeedBoostClicked(); break;
            case "Cash": Controller.OnCashBoostClicked(); break;
            case "Level": Controller.OnLevelBoostClicked(); break;
            // Any other string means the offline boost, here and in the three helpers below.
            default: Controller.OnIdleBoostClicked(); break;
        }
    }

    private void Complete(string boost, bool success)
    {
        switch (boost)
        {
            case "Speed": Controller.OnRVSpeedBoostCompleted(success); break;
            case "Cash": Controller.OnRVCashBoostCompleted(success); break;
            case "Level": Controller.OnRVLevelBoostCompleted(success); break;
            default: Controller.OnRVOfflineBoostCompleted(success); break;
        }
    }

    private bool Flag(string boost)
    {
        var state = Boosts.State;
        return boost switch
        {
            "Speed" => state.IsSpeedBoosted,
            "Cash" => state.IsCashBoosted,
            "Level" => state.IsLevelBoosted,
            _ => state.IsIdleGainBoosted,
        };
    }

    private long Time(string boost)
    {
        var state = Boosts.State;
        return boost switch
        {
            "Speed" => state.SpeedBoostTime,
            "Cash" => state.CashBoostTime,
            "Level" => state.LevelBoostTime,
            _ => state.IdleGainTime,
        };
    }
}
