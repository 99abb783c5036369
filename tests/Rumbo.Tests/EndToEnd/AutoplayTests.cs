/*
 * Lets the autoplay driver play one game minute from a new game and checks the report it leaves. A
 * run is set up in a fixed order: begin the session on the host, store the agreement to the terms,
 * then install the scenes with the session in their settings, and run frames until the session is
 * finished. Two tests read the report back from a temporary file, one as raw JSON and one as typed
 * objects. The third compares the totals of two runs held in memory.
 */
using Newtonsoft.Json.Linq;
using Rumbo.Autoplay;
using Rumbo.Engine;
using Rumbo.Engine.Timing;
using Rumbo.Infrastructure.Boot;
using Rumbo.Model;
using Rumbo.Scenes;
using Rumbo.Services.Shell;
using Rumbo.Tests.Controller;
using Rumbo.Tests.Infrastructure;
using Rumbo.Tutorial;

namespace Rumbo.Tests.EndToEnd;

public sealed class AutoplayTests : HostScope
{
    /// <summary>
    /// Kept in a field so that Dispose can finish the session even when an assertion stops the test
    /// halfway.
    /// </summary>
    private AutoplaySession? _session;

    /// <summary>
    /// The random part of the name keeps tests running at the same time out of each other's file.
    /// </summary>
    private readonly string _report = Path.Combine(Path.GetTempPath(), "rumbo-autoplay-" + Guid.NewGuid().ToString("N") + ".json");

    public override void Dispose()
    {
        _session?.Finish();
        // Does nothing if the file was not written, as in the test that passes no report path.
        File.Delete(_report);
        base.Dispose();
    }

    [Fact]
    public void An_autoplay_minute_plays_a_new_game_and_reports_every_ten_game_seconds_then_asks_to_quit()
    {
        var session = _session = AutoplaySession.Begin(Host, 1f, _report);
        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(Host.Preferences);
        GameScenes.Install(Host, new RumboSettings { ContentDirectory = GameFixture.DATA_DIRECTORY, Autoplay = session });

        // 4,200 frames are 70 seconds at sixty a second, which leaves ten seconds beyond the game
        // minute for booting and finishing.
        Assert.True(Host.RunUntil(() => session.IsFinished, 60 * 70));

        Assert.True(Host.QuitRequested);
        var report = JObject.Parse(File.ReadAllText(_report));
        var samples = (JArray)report["Samples"]!;
        Assert.Equal([10f, 20f, 30f, 40f, 50f, 60f], samples.Select(s => (float)s["GameSeconds"]!));
        Assert.All(samples, s => Assert.NotNull(s["Level"]));
        var crushes = samples.Select(s => (int)s["Crushes"]!).ToList();
        // Comparing the list with its sorted self checks that the count of crushes does not fall
        // from one sample to the next.
        Assert.Equal(crushes.Order(), crushes);

        var totals = report["Totals"]!;
        Assert.True((int)totals["Crushes"]! > 0, "nothing was crushed");
        Assert.True((int)totals["Purchases"]! > 0, "nothing was bought");
        Assert.True((double)totals["CurrencyCollected"]! > 0, "nothing was collected");
        Assert.Equal(DAL.instance!.GameState.Level, (int)totals["Level"]!);
        Assert.True((double)totals["WallSeconds"]! > 0);

        // The desktop network fills every load: the driver watches videos for boosts and the report counts them.
        var (shown, completed, granted) = ((int)totals["VideosShown"]!, (int)totals["VideosCompleted"]!, (int)totals["BoostsGranted"]!);
        Assert.True(completed >= 1, $"no video was watched: {shown} shown");
        Assert.InRange(completed, 1, shown);
        // The last video may be completed just before the minute ends, with its boost not yet
        // granted, so the two counts may differ by one.
        Assert.InRange(granted, completed - 1, completed);
        Assert.Equal(granted, (int)samples[^1]!["BoostsGranted"]!);

        // Autoplay is a player past the tutorial: its speech panel and hand never showed.
        var tutorial = Host.Scenes.LoadedScenes.SelectMany(scene => scene.RootNodes)
            .Select(root => root.GetComponentInChildren<TutorialManager>(includeInactive: true)).Single(found => found != null)!;
        Assert.Equal(TutorialStep.Finished, tutorial.Step);
        // The tutorial's node is switched off, which is why the search above has to include
        // inactive nodes.
        Assert.False(tutorial.Node.ActiveSelf);
        Assert.False(tutorial.Hand!.ActiveSelf);
        Assert.DoesNotContain(Logs, log => log.Message == TutorialManager.FINISHED_LOG);

        var stage = Assert.Single((JArray)report["Stages"]!);
        Assert.Equal(0, (int)stage["Stage"]!);
        // The driver must buy its first product within five game seconds of entering the stage.
        Assert.InRange((float)stage["SecondsToFirstProduct"]!, 0f, 5f);
    }

    [Fact]
    public void The_report_lists_every_purchase_level_up_video_and_boost_and_what_each_product_earned()
    {
        var session = AutoplaySession.Begin(Host, 1f, _report);
        var progress = new StringWriter();
        session.Progress = progress;
        session.ProgressSeconds = 0;
        TermsPopup.StoreAgreement(Host.Preferences);
        GameScenes.Install(Host, new RumboSettings { ContentDirectory = GameFixture.DATA_DIRECTORY, Autoplay = session });

        Assert.True(Host.RunUntil(() => session.IsFinished, 60 * 70));

        // Read back as a chart or a comparison reads it.
        var report = Newtonsoft.Json.JsonConvert.DeserializeObject<AutoplayReport>(File.ReadAllText(_report))!;
        var totals = report.Totals!;
        Assert.Equal(Host.Seed, report.Seed);

        Assert.Equal(totals.Purchases, report.Purchases.Count);
        Assert.All(report.Purchases, p => Assert.Contains(p.Kind, AutoplayPurchase.KINDS));
        Assert.Equal(report.Purchases.Select(p => p.GameSeconds).Order(), report.Purchases.Select(p => p.GameSeconds));
        // The last sample is taken at 60 seconds, so a purchase recorded after that moment is left
        // out of the count.
        Assert.Equal(report.Samples[^1].Purchases, report.Purchases.Count(p => p.GameSeconds <= 60f));

        // Each product is unlocked once, at level 1, then levelled one step at a time.
        foreach (var product in report.Purchases.Where(p => p.Kind is AutoplayPurchase.PRODUCT_UNLOCK or AutoplayPurchase.PRODUCT_LEVEL).GroupBy(p => p.Id))
        {
            Assert.Equal(AutoplayPurchase.PRODUCT_UNLOCK, product.First().Kind);
            // A product bought three times must show levels 1, 2 and 3 in that order, without a
            // gap or a repeat.
            Assert.Equal(Enumerable.Range(1, product.Count()), product.Select(p => p.Level));
            Assert.Single(product, p => p.Kind == AutoplayPurchase.PRODUCT_UNLOCK);
        }

        Assert.Contains(report.Purchases, p => p.Kind == AutoplayPurchase.PRODUCT_LEVEL && p.Price > 0);
        Assert.Contains(report.Purchases, p => p.Kind == AutoplayPurchase.UPGRADE);

        // A level-up per level gained, in order, each at the moment it came.
        var firstLevel = totals.Level - report.LevelUps.Count;
        // The starting level is worked out backwards: a run that ends at level 5 after three
        // level-ups began at 2, and its entries must read 3, 4, 5.
        Assert.Equal(Enumerable.Range(firstLevel + 1, report.LevelUps.Count), report.LevelUps.Select(l => l.Value));
        Assert.NotEmpty(report.LevelUps);
        Assert.Equal(report.LevelUps.Select(l => l.GameSeconds).Order(), report.LevelUps.Select(l => l.GameSeconds));
        // Ties the two lists together: a sample's level is the starting level plus the level-ups
        // up to and including that moment.
        Assert.All(report.Samples, s => Assert.Equal(firstLevel + report.LevelUps.Count(l => l.GameSeconds <= s.GameSeconds), s.Level));

        Assert.Equal(totals.VideosCompleted, report.Videos.Count);
        Assert.Equal(totals.BoostsGranted, report.Boosts.Count);
        Assert.All(report.Boosts, b => Assert.Contains(b.Kind, new[] { "Speed", "Cash", "Level", "Offline" }));
        Assert.All(report.Samples, s => Assert.InRange(s.BoostsRunning, 0, 4));
        Assert.Contains(report.Samples, s => s.BoostsRunning > 0);

        // On one stage every coin comes from a crush: what the products earned is what was collected or still waits,
        // and the samples' income adds up to it.
        Assert.Equal(totals.Crushes, report.Products.Values.Sum(p => p.Crushes));
        Assert.All(report.Products.Values, p => Assert.True(p.Crushes > 0 && p.Earned > 0));
        var earned = report.Products.Values.Sum(p => p.Earned);
        // Collected and still waiting money together must match what the products earned, to
        // within a hundredth of a percent for rounding in the sums.
        Assert.Equal(earned, totals.CurrencyCollected + totals.CurrencyToClaim, earned * 1e-4);
        // A sample's income is a rate, so it is multiplied by the length of a sample before adding
        // up.
        Assert.Equal(earned, report.Samples.Sum(s => s.IncomePerSecond * AutoplaySession.SAMPLE_SECONDS), earned * 1e-4);
        Assert.Equal(report.Samples.Select(s => s.CurrencyCollected).Order(), report.Samples.Select(s => s.CurrencyCollected));

        // Anchored at both ends, so exactly one progress line is accepted for the one-minute run.
        // The speed is left open because it depends on the machine.
        Assert.Matches(@"^Autoplay: 1 of 1 game minutes, \d+x real time\r?\n$", progress.ToString());
    }

    [Fact]
    public void Two_runs_on_the_same_seed_watch_the_same_videos_and_end_alike()
    {
        var first = PlayAlone(seed: 17);
        var second = PlayAlone(seed: 17);

        Assert.True(first.VideosCompleted >= 1);
        // Wall time differs between runs, so it is set to zero on both sides; record equality then
        // compares all the remaining totals.
        Assert.Equal(first with { WallSeconds = 0 }, second with { WallSeconds = 0 });
    }

    // A whole autoplay minute on a host of its own, with the desktop network's real thread.
    private static AutoplayTotals PlayAlone(int seed)
    {
        // Clears process-wide state, so the second run starts from the same point as the first.
        // The finally block does it again for the tests that follow.
        ProcessState.Reset();
        var now = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Local);
        // Both runs see the same fixed moment, so nothing that reads the device clock can make
        // them differ.
        global::Rumbo.Timing.DeviceClock.Source = () => now;
        try
        {
            using var host = new GameHost(new ManualClock(), seed);
            // With no path given the totals are taken from the session in memory.
            var session = AutoplaySession.Begin(host, 1f, null);
            TermsPopup.StoreAgreement(host.Preferences);
            GameScenes.Install(host, new RumboSettings { ContentDirectory = GameFixture.DATA_DIRECTORY, Headless = true, Autoplay = session });
            Assert.True(host.RunUntil(() => session.IsFinished, 60 * 70));
            // The totals are read while the host is still alive; the host is disposed on leaving
            // the try block, before the state is reset.
            return session.Report.Totals!;
        }
        finally
        {
            ProcessState.Reset();
        }
    }
}
