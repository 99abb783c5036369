/*
 * Runs a CollectorServer on a free loopback port, with its EventStore in a temporary SQLite file,
 * and posts events to it over real HTTP. GameBody encodes an event with the game's own
 * AnalyticsManager, and Post sends the bytes and gives back the status code. The tests then look
 * at the stored count, the printed lines and the session summaries. The constructor starts the
 * server before its serving loop, and Dispose ends the loop before it takes away what the loop
 * uses.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rumbo.Engine;
using Rumbo.Services.Analytics;
using Rumbo.Services.Analytics.Events;
using Rumbo.TesselTools;

namespace Rumbo.Collector.Tests;

/// <summary>The collector on loopback receiving bodies exactly as the game makes and posts them.</summary>
public sealed class CollectorTests : IDisposable
{
    private readonly string _db = Path.Combine(Path.GetTempPath(), $"rumbo-collector-{Guid.NewGuid():N}.db");
    private readonly StringWriter _output = new();
    private readonly EventStore _store;
    private readonly CollectorServer _server;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _serving;
    private readonly GameHost _host = new();

    public CollectorTests()
    {
        _store = new EventStore(_db);
        // The serving task may write from another thread than the test's, so the server gets a
        // synchronised wrapper around the writer that the tests read.
        _server = new CollectorServer(FreePort(), _store, TextWriter.Synchronized(_output));
        _server.Start();
        // The task is kept, not awaited, so that the tests can go on while it serves and Dispose
        // can wait for it to end.
        _serving = _server.RunAsync(_stop.Token);
    }

    public void Dispose()
    {
        // The order matters: cancelling ends the serving loop, the wait lets it finish, and only
        // then do the server and store go. Pooled SQLite connections can hold the file open, so
        // the pools are cleared before the delete.
        _stop.Cancel();
        _serving.Wait(TimeSpan.FromSeconds(5));
        _server.Dispose();
        _store.Dispose();
        _host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        File.Delete(_db);
    }

    [Fact]
    public void A_body_from_the_game_is_answered_stored_printed_and_summarised()
    {
        var device = "3f2a9c";
        Assert.Equal(200, Post(GameBody(new AnalyticsEventStartSession(), device, 1, 0)));
        Assert.Equal(200, Post(GameBody(new AnalyticsEventLevelUp { level = 2 }, device, 1, 1)));
        Assert.Equal(200, Post(GameBody(new AnalyticsEventLevelUp { level = 3 }, device, 1, 2)));
        Assert.Equal(200, Post(GameBody(new AnalyticsEventAdShown { adType = "interstitial", adNumber = 1 }, device, 1, 3)));
        Assert.Equal(200, Post(GameBody(new AnalyticsEventRVShown { adType = "rewarded_video", adNumber = 1 }, device, 1, 4)));
        Assert.Equal(200, Post(GameBody(new AnalyticsEventRVCompleted { adType = "rewarded_video", adNumber = 1, TriggeredBy = "Collect popup" }, device, 1, 5)));
        Assert.Equal(200, Post(GameBody(new AnalyticsEventEndSession { SessionLength = 75 }, device, 1, 6)));
        Assert.Equal(200, Post(GameBody(new AnalyticsEventStartSession(), device, 2, 0)));

        Assert.Equal(8, _store.Count());
        var output = _output.ToString();
        Assert.Contains("Level_Up  session 1  event 1  Level=2", output);
        Assert.Contains("RV_Completed  session 1  event 5  AdType=\"rewarded_video\"  AdNumber=1  TriggeredBy=\"Collect popup\"", output);

        var sessions = SessionSummary.Read(_store);
        // Session 1 has events 0 to 6, hence 7, a length of 75 seconds and levels 2 to 3 with two
        // level-ups. Session 2 has only its start event, so its length and levels are null, not
        // zero, while its counts are 0.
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
        var body = GameBody(new AnalyticsEventNotificationReturn { DaysAfterPlaying = 7, Message = "ÿÿÿ🎈🎈🎈?>?>?>" }, "dev", 4, 2);
        // These two checks guard the test itself: if the encoded text ever lost these characters,
        // the post below would no longer prove that they survive.
        Assert.Contains((byte)'+', body);
        Assert.Contains((byte)'/', body);

        using var request = WebPostRequest.Post(_server.Url, body, AnalyticsEventSender.CONTENT_TYPE);
        // The post runs in the background, so Error and the collector's output mean something only
        // once IsDone is true.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Null(request.Error);
        Assert.Contains("Notification_Clicked  session 4  event 2  Type=\"LocalNotification\"  DaysSinceLastLogin=7  Message=\"ÿÿÿ🎈🎈🎈?>?>?>\"", _output.ToString());
    }

    /// <summary>
    /// Each row is turned down at a different check, and the reason text tells which one it was.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!", "not Base64")]
    [InlineData("bm90IGpzb24=", "not JSON")]
    [InlineData("eyJldmVudCI6IlNlc3Npb25fU3RhcnQifQ==", "no \"guid\"")]
    [InlineData("", "empty body")]
    public void A_malformed_body_is_refused_and_logged_and_the_next_good_one_is_stored(string body, string reason)
    {
        Assert.Equal(400, Post(Encoding.ASCII.GetBytes(body)));
        // A good body sent straight after the bad one shows that a refusal does not end the
        // serving loop; the count of 1 shows that the bad body was not stored.
        Assert.Equal(200, Post(GameBody(new AnalyticsEventStartSession(), "dev", 1, 0)));

        Assert.Equal(1, _store.Count());
        // The closing bracket is left out of the expected text, so the collector may add detail
        // after the reason.
        Assert.Contains($"! refused a malformed body ({reason}", _output.ToString());
    }

    [Fact]
    public void The_collector_answers_under_both_names_of_this_machine()
    {
        Assert.Equal(200, Post(GameBody(new AnalyticsEventStartSession(), "dev", 1, 0), host: "localhost"));
        Assert.Equal(1, _store.Count());
    }

    [Fact]
    public void A_repeated_delivery_is_kept_once_and_other_paths_are_not_found()
    {
        // One body is built and sent twice, so both deliveries carry the same guid. Calling
        // GameBody again would make a new guid and so a different delivery. The repeat is still
        // answered with 200.
        var body = GameBody(new AnalyticsEventStartSession(), "dev", 1, 0);
        Assert.Equal(200, Post(body));
        Assert.Equal(200, Post(body));
        Assert.Equal(404, Post(body, "/other"));

        Assert.Equal(1, _store.Count());
    }

    /// <summary>
    /// Fills in the identity fields on the event it is given, then encodes it with a fresh guid, so
    /// two calls never make the same delivery. Callers choose the session and event numbers
    /// themselves.
    /// </summary>
    private byte[] GameBody(AnalyticsEventBase analyticsEvent, string device, int session, int eventId)
    {
        analyticsEvent.UDID = device;
        analyticsEvent.SessionID = session;
        analyticsEvent.EventID = eventId;
        analyticsEvent.GameID = "rumbo";
        analyticsEvent.IDFA = "";
        return AnalyticsManager.Encode(analyticsEvent, Guid.NewGuid())!;
    }

    /// <summary>
    /// PostAsync does not throw on a 4xx answer, so refusals come back as plain numbers such as 400
    /// or 404 that a test can compare.
    /// </summary>
    private int Post(byte[] body, string path = CollectorServer.PATH, string host = "127.0.0.1")
    {
        using var client = new HttpClient();
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var response = client.PostAsync($"http://{host}:{_server.Port}{path}", content).GetAwaiter().GetResult();
        return (int)response.StatusCode;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The probe has to be stopped before the
    /// server can listen on that port.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
