/*
 * Runs the built game as a child process against an HTTP collector on this machine, then checks
 * the exit code, the events that arrived and the files left in the data folder. A test passes the
 * collector's address through the environment, lets the game end by a frame limit, an autoplay
 * length, a signal or a kill, and reads the envelopes afterwards. xUnit makes a new instance for
 * each test, so the server and the folder are never shared between tests. NamesOfSession and
 * BacklogThrough rely on EventID counting up from 0 without a gap within a session, while
 * WaitUntil polls the game from outside.
 */
using Newtonsoft.Json.Linq;
using Rumbo.App.Tests.Support;
using Rumbo.Tests.Analytics;

namespace Rumbo.App.Tests;

/// <summary>The built game, headless, posting to a collector on this machine as a maker's run would.</summary>
public sealed class AnalyticsRunTests : IDisposable
{
    /// <summary>
    /// Bounds the wait for the game's exit in real time; the waits for requests and for the queue
    /// carry their own limits in seconds.
    /// </summary>
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(60);

    private readonly TempDirectory _data = new();
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        // The tests hold their processes in using declarations, so the game is disposed of before
        // the server and folder it works with.
        _server.Dispose();
        _data.Dispose();
    }

    [Theory]
    [InlineData("frame limit")]
    [InlineData("terminate signal")]
    public void The_session_end_posted_at_quit_reaches_the_collector_before_the_process_ends(string quit)
    {
        var environment = new Dictionary<string, string?>
        {
            ["RUMBO_Analytics__EventsUrl"] = _server.Url,
            ["RUMBO_Analytics__GameId"] = "Rumbo",
        };
        AppResult result;
        if (quit == "frame limit")
        {
            // The frame limit makes the session length predictable: 240 frames must be reported as
            // the SessionLength of 4 checked below, which is 60 frames to a second.
            using var app = AppProcess.Start(environment, "--headless", "--frames", "240", "--data-dir", _data.Path);
            result = app.WaitForExit(TIMEOUT);
        }
        else
        {
            using var app = AppProcess.Start(environment, "--headless", "--data-dir", _data.Path);
            // This run has no frame limit, so the signal is what ends it; waiting for the first
            // request keeps the signal from coming before the session has begun.
            Assert.True(_server.WaitForRequests(1, 30), "the session never started");
            app.Terminate();
            result = app.WaitForExit(TIMEOUT);
        }

        Assert.True(result.ExitCode == 0, result.ToString());
        var events = _server.Envelopes;
        // Single fails on a second copy as well as on a missing event, so this also checks that
        // the session start was not posted twice.
        var start = events.Single(e => (string)e["event"]! == "Session_Start");
        var end = events.Single(e => (string)e["event"]! == "Session_End");
        var properties = (JObject)end["properties"]!;
        Assert.Equal(((JObject)start["properties"]!)["SessionNumber"]!.Value<int>(), properties["SessionNumber"]!.Value<int>());
        // The id was configured as "Rumbo" and must arrive in lower case.
        Assert.Equal("rumbo", properties["GameID"]!.Value<string>());
        Assert.Equal("", properties["IDFA"]!.Value<string>());
        // The indexer gives null for a missing key and the line would throw, so the key has to be
        // present and hold a JSON null.
        Assert.Equal(JTokenType.Null, properties["AppsflyerID"]!.Type);
        Assert.Matches("^[0-9a-f]{32}$", properties["UDID"]!.Value<string>()!);
        Assert.Equal("Linux", properties["ApplicationPlatform"]!.Value<string>());
        // How long the signalled run lasts depends on the machine, so only the frame-limited one
        // has a length to compare.
        if (quit == "frame limit")
        {
            Assert.Equal(4, properties["SessionLength"]!.Value<int>());
        }
    }

    [Fact]
    public void An_autoplay_run_reports_its_own_session_and_level_ups_to_the_collector()
    {
        var environment = new Dictionary<string, string?> { ["RUMBO_Analytics__EventsUrl"] = _server.Url };
        using var app = AppProcess.Start(environment, "--headless", "--autoplay", "2", "--data-dir", _data.Path);
        var result = app.WaitForExit(TIMEOUT);

        Assert.True(result.ExitCode == 0, result.ToString());
        // Sorting by the game's own numbering makes the first and last names independent of the
        // order in which the posts arrived.
        var names = _server.Envelopes.OrderBy(e => e["properties"]!["EventID"]!.Value<int>()).Select(e => (string)e["event"]!).ToArray();
        Assert.Equal("Session_Start", names[0]);
        Assert.Equal("Session_End", names[^1]);
        Assert.Contains("Level_Up", names);
        // The data folder starts empty, so this is session 1.
        Assert.All(_server.Envelopes, e => Assert.Equal(1, e["properties"]!["SessionNumber"]!.Value<int>()));

        // Autoplay takes the rewarded videos the boosts offer; each one shown is reported, then its reward.
        var shown = _server.Envelopes.Where(e => (string)e["event"]! == "RV_Shown").Select(e => e["properties"]!["Ad_Number"]!.Value<int>()).Order().ToArray();
        var completed = _server.Envelopes.Where(e => (string)e["event"]! == "RV_Completed").Select(e => (JObject)e["properties"]!).ToArray();
        Assert.NotEmpty(shown);
        // Ad numbers count from 1: three videos shown must give 1, 2, 3, and a gap or a repeat
        // fails.
        Assert.Equal(Enumerable.Range(1, shown.Length), shown);
        Assert.All(completed, p => Assert.False(string.IsNullOrEmpty(p["TriggeredBy"]!.Value<string>())));
        // The run may end while the last video is still playing, so with three shown either two or
        // three completions pass.
        Assert.InRange(completed.Length, shown.Length - 1, shown.Length);
    }

    [Fact]
    public void Without_a_collector_a_run_posts_nothing_and_says_so_once()
    {
        var environment = new Dictionary<string, string?> { ["RUMBO_Analytics__EventsUrl"] = null };
        using var app = AppProcess.Start(environment, "--headless", "--frames", "120", "--data-dir", _data.Path);
        var result = app.WaitForExit(TIMEOUT);

        Assert.True(result.ExitCode == 0, result.ToString());
        // The server is listening all the same; it was just not named to the game.
        Assert.Empty(_server.Requests);
        var log = File.ReadAllLines(_data.File("rumbo.log"));
        Assert.Single(log, l => l.Contains("Analytics has no collector: sessions are counted, no event is posted."));
        Assert.False(File.Exists(_data.File("analytics-queue.dat")), "a game without a collector touched the queue file");
    }

    [Fact]
    public void A_collector_that_never_answers_holds_the_quit_for_two_seconds_at_most()
    {
        // Set before the game starts, so that even the session's first post stays unanswered.
        _server.Answer = LoopbackHttpServer.ServerAnswer.Never;
        var environment = new Dictionary<string, string?> { ["RUMBO_Analytics__EventsUrl"] = _server.Url };
        using var app = AppProcess.Start(environment, "--headless", "--data-dir", _data.Path);
        Assert.True(_server.WaitForRequests(1, 30), "the session never started");

        // Started just before the signal, so the time covers the whole shutdown up to the
        // process's end.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        app.Terminate();
        var result = app.WaitForExit(TIMEOUT);
        watch.Stop();

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Session_End", _server.Requests.Select(r => r.EventName));
        // The lower bound shows that the game did wait for the pending sends; the upper one leaves
        // room for the rest of the shutdown on a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 1.9, 10);
        // An event leaves the queue only once it is answered: posts were received here, yet 2
        // events still count as queued.
        Assert.Contains("Analytics gave up on sends still pending at quit. Events left queued for the next start: 2.", File.ReadAllText(_data.File("rumbo.log")));
    }

    [Fact]
    public void A_collector_refusing_connections_for_a_while_then_back_gets_every_event_of_the_session_exactly_once()
    {
        // With the port closed, connections are refused at once, unlike a collector that accepts a
        // post and stays silent.
        _server.StopListening();
        var environment = new Dictionary<string, string?> { ["RUMBO_Analytics__EventsUrl"] = _server.Url };
        // The autoplay length is far beyond what the test waits for, so the run is still going
        // when the signal comes.
        using var app = AppProcess.Start(environment, "--headless", "--autoplay", "600", "--data-dir", _data.Path);
        Assert.True(WaitUntil(() => QueuedBytes() > 2000, 30), "the game queued nothing");
        // Five more seconds of play against the closed port leave time for failed sends and
        // further events before the collector returns.
        Thread.Sleep(TimeSpan.FromSeconds(5));
        Assert.Empty(_server.Requests);

        _server.Listen();
        // The backlog goes first, oldest first: once the numbers that arrived run without a gap, it is through.
        Assert.True(WaitUntil(() => _server.Requests.Count >= 10 && BacklogThrough(), 60), $"only {_server.Requests.Count} events arrived after the collector came back");
        app.Terminate();
        var result = app.WaitForExit(TIMEOUT);

        Assert.True(result.ExitCode == 0, result.ToString());
        var events = _server.Envelopes;
        // An event sent twice would carry the same guid both times and form a group of two.
        Assert.All(events.GroupBy(e => (string)e["guid"]!), same => Assert.Single(same));
        var numbers = events.Select(e => e["properties"]!["EventID"]!.Value<int>()).Order().ToArray();
        // Together with the unique guids this shows that nothing was lost: the numbers must be
        // exactly 0 to the count less one.
        Assert.Equal(Enumerable.Range(0, numbers.Length), numbers);
        Assert.Equal("Session_End", (string)events.MaxBy(e => e["properties"]!["EventID"]!.Value<int>())!["event"]!);
        Assert.All(events, e => Assert.Equal(1, e["properties"]!["SessionNumber"]!.Value<int>()));
        var log = File.ReadAllText(_data.File("rumbo.log"));
        Assert.Contains($"Failed to send event to {_server.Url} with error ", log);
        Assert.Contains($"Analytics reaches {_server.Url} again", log);
    }

    [Fact]
    public void Events_queued_when_the_game_is_killed_arrive_at_the_next_start()
    {
        _server.StopListening();
        // With the mock attribution, Player_Attribution is expected as the second event of both
        // sessions.
        var environment = new Dictionary<string, string?>
        {
            ["RUMBO_Analytics__EventsUrl"] = _server.Url,
            ["RUMBO_Attribution__Mode"] = "Mock",
        };
        // Leaving the block disposes of the process without a terminate signal or a wait for its
        // exit. The check that session 1 has no Session_End depends on that end being abrupt.
        using (AppProcess.Start(environment, "--headless", "--data-dir", _data.Path))
        {
            Assert.True(WaitUntil(() => QueuedBytes() > 2000, 30), "the game queued nothing");
            Thread.Sleep(TimeSpan.FromSeconds(1));
        }

        // The collector has to be back before the second start, whose 120 frames must suffice for
        // both the old events and its own.
        _server.Listen();
        using var next = AppProcess.Start(environment, "--headless", "--frames", "120", "--data-dir", _data.Path);
        var result = next.WaitForExit(TIMEOUT);

        Assert.True(result.ExitCode == 0, result.ToString());
        var events = _server.Envelopes;
        Assert.All(events.GroupBy(e => (string)e["guid"]!), same => Assert.Single(same));
        var killed = NamesOfSession(events, 1);
        Assert.Equal(["Session_Start", "Player_Attribution"], killed[..2]);
        Assert.DoesNotContain("Session_End", killed);
        Assert.Equal(["Session_Start", "Player_Attribution"], NamesOfSession(events, 2)[..2]);
        Assert.Equal("Session_End", NamesOfSession(events, 2)[^1]);
        // The count ties the log to the arrivals: if the queue held one more event than reached
        // the collector, the numbers would differ.
        Assert.Contains($"The analytics queue holds {killed.Length} events of earlier runs; they are sent first.", File.ReadAllText(_data.File("rumbo.log")));
    }

    [Fact]
    public void A_damaged_queue_file_is_set_aside_with_one_line_and_the_game_goes_on()
    {
        // Written before the start, so that the game finds the damaged file when it opens its
        // queue.
        File.WriteAllText(_data.File("analytics-queue.dat"), "a queue overwritten by something else");
        var environment = new Dictionary<string, string?> { ["RUMBO_Analytics__EventsUrl"] = _server.Url };
        using var app = AppProcess.Start(environment, "--headless", "--frames", "120", "--data-dir", _data.Path);
        var result = app.WaitForExit(TIMEOUT);

        Assert.True(result.ExitCode == 0, result.ToString());
        var names = NamesOfSession(_server.Envelopes, 1);
        Assert.Equal(("Session_Start", "Session_End"), (names[0], names[^1]));
        // The pattern must match exactly one file, and its text must be unchanged: the damaged
        // queue is renamed, not emptied.
        var aside = Assert.Single(Directory.GetFiles(_data.Path, "analytics-queue.dat.corrupt-*"));
        Assert.Equal("a queue overwritten by something else", File.ReadAllText(aside));
        Assert.Single(File.ReadAllLines(_data.File("rumbo.log")), l => l.Contains("The analytics queue ") && l.Contains(" is damaged ("));
    }

    // The session's event names in the order the game numbered them; the numbers must run without a gap.
    private static string[] NamesOfSession(IEnumerable<JObject> events, int session)
    {
        var ofSession = events.Where(e => e["properties"]!["SessionNumber"]!.Value<int>() == session)
            .OrderBy(e => e["properties"]!["EventID"]!.Value<int>()).ToArray();
        // Numbers 0, 1, 3 are compared with 0, 1, 2 and fail. A session without events passes here
        // and returns an empty array, on which the callers' indexing then throws.
        Assert.Equal(Enumerable.Range(0, ofSession.Length), ofSession.Select(e => e["properties"]!["EventID"]!.Value<int>()));
        return ofSession.Select(e => (string)e["event"]!).ToArray();
    }

    private bool BacklogThrough()
    {
        // True when the highest number equals the count less one: 0, 1, 2 gives 2 == 2, while 0,
        // 1, 5 gives 5 against 2 and a repeated 0, 1, 1 gives 1 against 2. The length is tested
        // first because Max throws on an empty array.
        var numbers = _server.Envelopes.Select(e => e["properties"]!["EventID"]!.Value<int>()).ToArray();
        return numbers.Length > 0 && numbers.Max() == numbers.Length - 1;
    }

    private long QueuedBytes()
    {
        // FileInfo keeps the size it first read, so each call makes a new one; a queue not yet
        // created counts as 0 bytes.
        var file = new FileInfo(_data.File("analytics-queue.dat"));
        return file.Exists ? file.Length : 0;
    }

    private static bool WaitUntil(Func<bool> condition, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(20);
        }

        // Asked once more, so a condition that came true during the last sleep still counts. It is
        // also asked again after success, so it must stay true and have no side effects.
        return condition();
    }
}
