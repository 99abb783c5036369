using Rumbo.Economy;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Levels;
using Rumbo.Model;
using Rumbo.Scenes;
using Rumbo.Services.Analytics;
using Rumbo.Services.Configuration;

namespace Rumbo.Tests.Analytics;

/// <summary>Analytics in the real shared-interface scene, beside the booted game.</summary>
public sealed class AnalyticsSceneTests : AnalyticsScope
{
    private static readonly string DATA_DIRECTORY = Path.Combine(AppContext.BaseDirectory, "data");

    private readonly LoopbackHttpServer _server = new();

    public AnalyticsSceneTests()
    {
        Clock.FrameStep = 1.0 / 60.0;
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_session_starts_first_then_the_attribution_and_the_games_level_ups_follow_across_a_stage_change()
    {
        var settings = new RumboSettings
        {
            ContentDirectory = DATA_DIRECTORY,
            Services = new ServiceSettings
            {
                Analytics = new AnalyticsSettings { EventsUrl = _server.Url, GameId = "Rumbo-Desktop" },
                Attribution = new AttributionSettings { Mode = AttributionMode.Mock },
            },
        };
        GameScenes.Install(Host, settings);
        Assert.True(Host.RunUntil(Booted, 60 * 30));
        Assert.True(_server.WaitForRequests(2));

        InjectSystem.Get<LevelManager>()!.AddExperience(1_000);
        AppLifeManager.Kept!.ChangeStage();
        Assert.True(Host.RunUntil(() => !Booted(), 10));
        Assert.True(Host.RunUntil(Booted, 60 * 30));
        InjectSystem.Get<LevelManager>()!.AddExperience(1_000);
        Assert.True(PumpUntil(() => _server.Requests.Count(r => r.EventName != "Popup_Opened") >= 4));

        var events = _server.Envelopes.OrderBy(e => (int)Properties(e)["EventID"]!).ToArray();
        Assert.Equal(["Session_Start", "Player_Attribution", "Level_Up", "Level_Up"],
            events.Select(e => (string)e["event"]!).Where(n => n != "Popup_Opened"));
        Assert.Equal("Session_Start", _server.Requests[0].EventName);
        Assert.All(events, e => Assert.Equal(1, (int)Properties(e)["SessionNumber"]!));
        Assert.All(events, e => Assert.Equal("rumbo-desktop", (string)Properties(e)["GameID"]!));
        Assert.All(events, e => Assert.StartsWith("mock-", (string)Properties(e)["AppsflyerID"]!));
        Assert.Contains("af_status", (string)Properties(events.Single(e => (string)e["event"]! == "Player_Attribution"))["Raw_Data"]!);
        Assert.Equal([2, 3], events.Where(e => (string)e["event"]! == "Level_Up").Select(e => (int)Properties(e)["Level"]!));
        Assert.Equal(1, AnalyticsManager.SessionNumber);
    }

    private static bool Booted() =>
        DAL.instance?.GameState != null && EconomyManager.instance != null && InjectSystem.Get<LevelManager>() != null;
}
