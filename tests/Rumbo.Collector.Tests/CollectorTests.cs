/*
 * Drives a collector inside the test process over real HTTP and checks three things: the status
 * code, what the store holds and what was printed. InitializeAsync starts a fresh collector on its
 * own SQLite file before each test, and DisposeAsync takes it down afterwards. Bodies come from
 * Envelopes, either built from the game's own event classes or crafted by hand for input that the
 * game would not send, and reach the server through Post, raw sockets or the game's own request
 * class.
 */
using System.Net.Sockets;
using System.Text;
using Rumbo.Collector.Stores;
using Rumbo.Collector.Tests.Support;
using Rumbo.Engine;
using Rumbo.Services.Analytics;
using Rumbo.Services.Analytics.Events;
using Rumbo.TesselTools;

namespace Rumbo.Collector.Tests;

/// <summary>The collector on loopback receiving bodies exactly as the game makes and posts them.</summary>
public sealed class CollectorTests : IAsyncLifetime
{
    private readonly TempFile _db = new();
    private readonly GameHost _host = new();
    private TestCollector _collector = null!;

    private IEventStore Store => _collector.Store;

    public async Task InitializeAsync() => _collector = await TestCollector.StartAsync(SqliteEventStore.OpenForWriting(_db.Path), verbose: true);

    /// <summary>
    /// The collector goes first because its store uses the database file that _db owns, which goes
    /// last.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _collector.DisposeAsync();
        _host.Dispose();
        _db.Dispose();
    }

    /// <summary>
    /// Session 1 gets seven bodies, numbered 0 to 6, and session 2 only its start. The two numbers
    /// after the device are the session and the event's number, which come back in the printed
    /// line.
    /// </summary>
    [Fact]
    public async Task A_body_from_the_game_is_answered_stored_printed_and_summarised()
    {
        var device = "3f2a9c";
        Assert.Equal(200, await Post(Envelopes.Game(new AnalyticsEventStartSession(), device, 1, 0)));
        Assert.Equal(200, await Post(Envelopes.Game(new AnalyticsEventLevelUp { level = 2 }, device, 1, 1)));
        Assert.Equal(200, await Post(Envelopes.Game(new AnalyticsEventLevelUp { level = 3 }, device, 1, 2)));
        Assert.Equal(200, await Post(Envelopes.Game(new AnalyticsEventAdShown { adType = "interstitial", adNumber = 1 }, device, 1, 3)));
        Assert.Equal(200, await Post(Envelopes.Game(new AnalyticsEventRVShown { adType = "rewarded_video", adNumber = 1 }, device, 1, 4)));
        Assert.Equal(200, await Post(Envelopes.Game(new AnalyticsEventRVCompleted { adType = "rewarded_video", adNumber = 1, TriggeredBy = "Collect popup" }, device, 1, 5)));
        Assert.Equal(200, await Post(Envelopes.Game(new AnalyticsEventEndSession { SessionLength = 75 }, device, 1, 6)));
        Assert.Equal(200, await Post(Envelopes.Game(new AnalyticsEventStartSession(), device, 2, 0)));

        Assert.Equal(8, Store.Count());
        var output = _collector.Printed;
        Assert.Contains("Level_Up  session 1  event 1  Level=2", output);
        Assert.Contains("RV_Completed  session 1  event 5  AdType=\"rewarded_video\"  AdNumber=1  TriggeredBy=\"Collect popup\"", output);

        var sessions = SessionSummary.Read(Store, out var unreadable);
        Assert.Equal(0, unreadable);
        // Session 1 sums to 7 events, 75 seconds, levels 2 to 3 and 2 level-ups. Session 2 has no
        // end and no level, so its length and levels are null, while its counts are 0.
        Assert.Equal([
            new SessionSummary(device, 1, 7, 75, 2, 3, 2, 1, 0, 1, 1),
            new SessionSummary(device, 2, 1, null, null, null, 0, 0, 0, 0, 0),
        ], sessions);
        var table = SessionSummary.Format(sessions);
        Assert.StartsWith("2 session(s)\n", table);
        Assert.Contains("75 s", table);
        Assert.Contains("2..3 (2 up)", table);
    }

    [Fact]
    public void The_games_own_http_post_reaches_the_collector_with_its_raw_base64_intact()
    {
        // Base64 of this text has '+', '/' and '=' in it, which a form decoder would turn into other bytes.
        var body = Envelopes.Game(new AnalyticsEventNotificationReturn { DaysAfterPlaying = 7, Message = "ÿÿÿ🎈🎈🎈?>?>?>" }, "dev", 4, 2);
        // Guards the test's premise: should the message ever encode without these characters, an
        // intact arrival would prove less.
        Assert.Contains((byte)'+', body);
        Assert.Contains((byte)'/', body);

        using var request = WebPostRequest.Post(_collector.Server.Url, body, AnalyticsEventSender.CONTENT_TYPE);
        // The request finishes in the background, so it is polled for up to ten seconds, and Error
        // is read only after that.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Null(request.Error);
        Assert.Contains("Notification_Clicked  session 4  event 2  Type=\"LocalNotification\"  DaysSinceLastLogin=7  Message=\"ÿÿÿ🎈🎈🎈?>?>?>\"", _collector.Printed);
    }

    /// <summary>
    /// Each row pairs a body with the start of its printed reason; the match leaves out the closing
    /// bracket, so the reason may go on. The good post afterwards shows that a refusal does not
    /// stop the collector, and the count of 1 that the refused body was not stored.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!", "not Base64")]
    [InlineData("bm90IGpzb24=", "not JSON")]
    [InlineData("eyJldmVudCI6IlNlc3Npb25fU3RhcnQifQ==", "no \"guid\"")]
    [InlineData("", "empty body")]
    [InlineData("eyJldmVudCI6IkxldmVsXHUwMDAwVXAiLCJwcm9wZXJ0aWVzIjp7IlNlc3Npb25OdW1iZXIiOjEsIkV2ZW50SUQiOjB9LCJndWlkIjoiMGY4ZmFkNWItZDljYi00NjlmLWExNjUtNzA4Njc3Mjg5NTBlIn0=", "a NUL character in the \"event\" name")]
    public async Task A_malformed_body_is_refused_and_logged_and_the_next_good_one_is_stored(string body, string reason)
    {
        Assert.Equal(400, await Post(Encoding.ASCII.GetBytes(body)));
        Assert.Equal(200, await Post(Envelopes.Game(new AnalyticsEventStartSession(), "dev", 1, 0)));

        Assert.Equal(1, Store.Count());
        Assert.Contains($"! refused a malformed body ({reason}", _collector.Printed);
    }

    [Fact]
    public async Task The_collector_answers_under_both_names_of_this_machine()
    {
        Assert.Equal(200, await Post(Envelopes.Game(new AnalyticsEventStartSession(), "dev", 1, 0), host: "localhost"));
        Assert.Equal(1, Store.Count());
    }

    [Fact]
    public async Task A_repeated_delivery_is_kept_once_and_other_paths_are_not_found()
    {
        // One array is posted twice, so both deliveries carry the same guid. The repeat is still
        // answered 200, so a sender need not try again, yet the count stays at 1.
        var body = Envelopes.Game(new AnalyticsEventStartSession(), "dev", 1, 0);
        Assert.Equal(200, await Post(body));
        Assert.Equal(200, await Post(body));
        Assert.Equal(404, await Post(body, "/other"));

        Assert.Equal(1, Store.Count());
        Assert.Contains("(repeated delivery, kept once)", _collector.Printed);
    }

    /// <summary>
    /// Braces, missing hyphens, capitals and round brackets all parse to one Guid, so the second
    /// post must count as a repeat of the first.
    /// </summary>
    [Theory]
    [InlineData("{0F8FAD5B-D9CB-469F-A165-70867728950E}")]
    [InlineData("0f8fad5bd9cb469fa16570867728950e")]
    [InlineData("0F8FAD5B-D9CB-469F-A165-70867728950E")]
    [InlineData("(0f8fad5b-d9cb-469f-a165-70867728950e)")]
    public async Task A_guid_written_another_way_is_the_same_event(string written)
    {
        Assert.Equal(200, await Post(Envelopes.Crafted("Session_Start", "", "0f8fad5b-d9cb-469f-a165-70867728950e")));
        Assert.Equal(200, await Post(Envelopes.Crafted("Session_Start", "", written)));

        Assert.Equal(1, Store.Count());
        Assert.Equal(new Guid("0f8fad5b-d9cb-469f-a165-70867728950e"), Assert.Single(Store.ReadEvents()).Guid);
    }

    /// <summary>
    /// Level 99999999999 is past a 32-bit integer but fits a long and is kept as it is; 1e300 does
    /// not fit and is held at long.MaxValue. The level "seven" gives no number, but its event still
    /// counts as a level-up, making 3, and is not reported as unreadable. The length is floating
    /// point, so 1e20 survives.
    /// </summary>
    [Fact]
    public async Task Values_beyond_any_integer_are_stored_and_summarised_without_overflow()
    {
        Assert.Equal(200, await Post(Envelopes.Crafted("Level_Up", "\"Level\":99999999999", Guid.NewGuid().ToString(), eventId: 1)));
        Assert.Equal(200, await Post(Envelopes.Crafted("Level_Up", "\"Level\":1e300", Guid.NewGuid().ToString(), eventId: 2)));
        Assert.Equal(200, await Post(Envelopes.Crafted("Session_End", "\"SessionLength\":1e20", Guid.NewGuid().ToString(), eventId: 3)));
        Assert.Equal(200, await Post(Envelopes.Crafted("Level_Up", "\"Level\":\"seven\"", Guid.NewGuid().ToString(), eventId: 4)));

        var summary = Assert.Single(SessionSummary.Read(Store, out var unreadable));
        Assert.Equal(0, unreadable);
        Assert.Equal((99999999999L, long.MaxValue, 1e20, 3), (summary.FirstLevel, summary.HighestLevel, summary.LengthSeconds, summary.LevelUps));
        Assert.Contains("1E+20 s", SessionSummary.Format([summary]));
    }

    [Fact]
    public async Task Control_characters_in_names_and_keys_are_printed_escaped()
    {
        // A title escape and a screen clear in the name, a forged line in a key, a right-to-left override in a value.
        var name = "Level_Up\u001b]0;owned\u0007\u001b[2J";
        // The line break in the key is a JSON escape that becomes a real one when parsed, so
        // printing it raw would start a forged line.
        Assert.Equal(200, await Post(Envelopes.Crafted(name, "\"a\\nLevel_Up  session 9\":1,\"b\":\"x\u202ey\"", Guid.NewGuid().ToString())));
        // This body is refused for its guid, and its name must not reach the log raw either: the
        // checks below read the output of both posts.
        Assert.Equal(400, await Post(Envelopes.Crafted("bad\u001b[2J", "", "not a guid")));

        var printed = _collector.Printed;
        Assert.DoesNotContain('\u001b', printed);
        Assert.DoesNotContain('\u202e', printed);
        Assert.Contains("Level_Up\\u001b]0;owned\\u0007\\u001b[2J  session 1  event 0  a\\u000aLevel_Up  session 9=1  b=\"x\\u202ey\"", printed);
        // Escaping belongs to printing alone: the store keeps the name as it was sent.
        Assert.Equal(name, Assert.Single(Store.ReadEvents()).Name);
    }

    [Fact]
    public async Task Two_hundred_stalled_bodies_keep_no_one_else_waiting_and_are_cut_off()
    {
        var stalled = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 200; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync("127.0.0.1", _collector.Server.Port);
                // Promises 1000 bytes and sends 4, so the server is left waiting for the other
                // 996.
                await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(
                    $"POST {CollectorServer.PATH} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 1000\r\n\r\nabcd"));
                stalled.Add(client);
            }

            var answered = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(200, await Post(Envelopes.Game(new AnalyticsEventStartSession(), "dev", 1, 0)));
            Assert.True(answered.Elapsed < TimeSpan.FromSeconds(2), $"answered after {answered.Elapsed}");

            // The stalled ones are dropped once their time to send a body is up, long before a client would give up.
            var reading = stalled[0].GetStream();
            reading.ReadTimeout = 30_000;
            var cut = System.Diagnostics.Stopwatch.StartNew();
            var buffer = new byte[4096];
            try
            {
                // A read of 0 bytes means the server closed the connection, and an IOException
                // that it broke off; both count as cut off. If a read gets neither data nor an end
                // in 30 seconds, WaitAsync throws a TimeoutException, which is not caught here and
                // fails the test.
                while (await reading.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(30)) > 0)
                {
                }
            }
            catch (IOException)
            {
            }

            // The clock started after the good post was answered, not when this client connected.
            Assert.True(cut.Elapsed < TimeSpan.FromSeconds(15), $"a stalled body was held for {cut.Elapsed}");
            Assert.Equal(1, Store.Count());
        }
        finally
        {
            foreach (var client in stalled)
            {
                client.Dispose();
            }
        }
    }

    private Task<int> Post(byte[] body, string path = CollectorServer.PATH, string host = "127.0.0.1") => _collector.PostAsync(body, path, host);
}
