using Newtonsoft.Json.Linq;
using Rumbo.Autoplay;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Timing;
using Rumbo.Infrastructure.Boot;
using Rumbo.Scenes;
using Rumbo.Services.Shell;
using Rumbo.Tests.Controller;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.EndToEnd;

/// <summary>
/// Five game hours of autoplay on the shipped data, the balance's end-to-end check: the player keeps crushing to
/// the end, gets into the third stage, and owns the first product of every stage within two game minutes of
/// entering it.
/// </summary>
public sealed class LongAutoplayTests : IDisposable
{
    private AutoplaySession? _session;

    private const float MINUTES = 300f;
    private const float MOST_SECONDS_TO_FIRST_PRODUCT = 120f;

    // The game's own frame, as a headless run of the app steps it.
    private const int FRAMES_PER_SECOND = 60;

    private readonly string _report = Path.Combine(Path.GetTempPath(), "rumbo-long-autoplay-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly GameHost _host;

    public LongAutoplayTests()
    {
        EngineLog.WriteToConsole = false;
        ProcessState.Reset();
        _host = new GameHost(new ManualClock(1.0 / FRAMES_PER_SECOND));
    }

    public void Dispose()
    {
        _session?.Finish();
        _host.Dispose();
        ProcessState.Reset();
        File.Delete(_report);
    }

    [SlowFact]
    [Trait("Category", SlowFactAttribute.CATEGORY)]
    public void Five_game_hours_keep_crushing_reach_the_third_stage_and_buy_each_stage_s_first_product_within_two_minutes()
    {
        var session = _session = AutoplaySession.Begin(_host, MINUTES, _report);

        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(_host.Preferences);
        GameScenes.Install(_host, new RumboSettings { ContentDirectory = GameFixture.DATA_DIRECTORY, Autoplay = session });

        // A rewarded video holds game time while it plays (five seconds of frames each), so the game minutes take
        // more frames than they hold: a quarter more leaves room for a video every twenty game seconds.
        Assert.True(_host.RunUntil(() => session.IsFinished, (int)(MINUTES * 60 * FRAMES_PER_SECOND * 1.25f)), "the run did not end");

        var report = JObject.Parse(File.ReadAllText(_report));
        var stages = ((JArray)report["Stages"]!).Select(s => ((int)s["Stage"]!, (float?)s["SecondsToFirstProduct"])).ToList();
        Assert.Equal([0, 1, 2], stages.Select(s => s.Item1));
        Assert.All(stages, s => Assert.True(s.Item2 is >= 0f and <= MOST_SECONDS_TO_FIRST_PRODUCT, $"stage {s.Item1 + 1}: first product after {s.Item2?.ToString() ?? "never"} s"));

        // Crushing goes on to the end: every last ten minutes (sixty samples) crush more than the ten before.
        var crushes = ((JArray)report["Samples"]!).Select(s => (int)s["Crushes"]!).ToList();
        Assert.Equal((int)(MINUTES * 6), crushes.Count);
        for (var end = 59; end < crushes.Count; end += 60)
        {
            var start = end - 59;
            Assert.True(crushes[end] > crushes[start], $"nothing was crushed between game seconds {(start + 1) * 10} and {(end + 1) * 10}");
        }
    }
}
