using Rumbo.Services.Analytics;

namespace Rumbo.Tests.Analytics;

/// <summary>The sender against a real HTTP server on loopback: the wire, failures kept and retried, refusals, the collector's choice.</summary>
public sealed class AnalyticsSenderTests : AnalyticsScope
{
    [Fact]
    public void Each_event_is_one_post_of_base64_text_with_its_length_our_content_type_and_no_other_header()
    {
        using var server = new LoopbackHttpServer();
        StartSender(server.Url);

        Assert.True(server.WaitForRequests(1));
        var request = server.Requests[0];
        Assert.Equal(("POST", LoopbackHttpServer.PATH), (request.Method, request.Path));
        Assert.Equal(["Content-Length", "Content-Type", "Host"], request.Headers.Select(h => h.Name).Order());
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
        Assert.Equal(request.Body.Length.ToString(), request.Header("Content-Length"));
        Assert.Null(request.Header("Transfer-Encoding"));

        var envelope = request.Envelope();
        Assert.Equal("Session_Start", (string)envelope["event"]!);
        Assert.Equal("rumbo", (string)Properties(envelope)["GameID"]!);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", (string)envelope["guid"]!);
        Assert.True(PumpUntil(SenderIdle));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_server_that_never_answers_keeps_the_event_and_asks_again_with_the_same_guid()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.ServerAnswer.Never);
        var queue = NewQueue(QuickRetries(attemptSeconds: 0.2));
        StartSender(server.Url, queue: queue);

        Assert.True(server.WaitForRequests(4), $"only {server.Requests.Count} attempts arrived");
        Assert.Single(server.Requests.Select(r => (string)r.Envelope()["guid"]!).Distinct());
        Assert.Equal(1, queue.Count);
        Assert.Empty(Errors);
    }

    public static TheoryData<string> PassingFailures => new()
    {
        "500", "503", "429", "408", "refused connection", "connection cut before the answer",
    };

    [Theory]
    [MemberData(nameof(PassingFailures))]
    public void A_passing_failure_keeps_the_event_until_the_collector_takes_it(string failure)
    {
        using var server = new LoopbackHttpServer(failure switch
        {
            "500" => LoopbackHttpServer.ServerAnswer.Error,
            "503" => LoopbackHttpServer.ServerAnswer.Unavailable,
            "429" => LoopbackHttpServer.ServerAnswer.TooMany,
            "408" => LoopbackHttpServer.ServerAnswer.RequestTimeout,
            _ => LoopbackHttpServer.ServerAnswer.Never,
        });
        if (failure == "refused connection")
        {
            server.StopListening();
        }

        var queue = NewQueue(QuickRetries());
        StartSender(server.Url, queue: queue);
        AnalyticsManager.SendLevelUpEvent(2);
        if (failure == "refused connection")
        {
            Assert.True(PumpUntil(() => LinesWith("Failed to send event to " + server.Url) == 1));
            PumpUntil(() => false, 0.3);
            server.Answer = LoopbackHttpServer.ServerAnswer.Ok;
            server.Listen();
        }
        else if (failure == "connection cut before the answer")
        {
            Assert.True(server.WaitForRequests(2));
            server.StopListening();
            server.Answer = LoopbackHttpServer.ServerAnswer.Ok;
            server.Listen();
        }
        else
        {
            Assert.True(server.WaitForRequests(4), $"only {server.Requests.Count} attempts arrived");
            server.Answer = LoopbackHttpServer.ServerAnswer.Ok;
        }

        Assert.True(PumpUntil(() => queue.Count == 0), $"{queue.Count} events still queued");
        Assert.Equal(["Session_Start", "Level_Up"], server.Requests.DistinctBy(r => r.Envelope()["guid"]!.ToString()).Select(r => r.EventName).Order().Reverse());
        Assert.Equal(1, LinesWith("Failed to send event to " + server.Url));
        Assert.Equal(1, LinesWith("Analytics reaches " + server.Url + " again"));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(LoopbackHttpServer.ServerAnswer.BadRequest, "HTTP 400 Bad Request")]
    [InlineData(LoopbackHttpServer.ServerAnswer.NotFound, "HTTP 404 Not Found")]
    public void A_refusal_for_good_drops_the_event_with_one_error_line(LoopbackHttpServer.ServerAnswer answer, string status)
    {
        using var server = new LoopbackHttpServer(answer);
        var queue = NewQueue(QuickRetries());
        StartSender(server.Url, queue: queue);

        Assert.True(PumpUntil(() => queue.Count == 0));
        PumpUntil(() => false, 0.5);
        Assert.Single(server.Requests);
        var error = Assert.Single(Errors);
        Assert.Contains($"The collector at {server.Url} refused an analytics event for good ({status}); it is dropped.", error);
    }

    [Fact]
    public void A_retry_after_from_the_collector_is_waited_out_before_the_next_attempt()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.ServerAnswer.Unavailable) { RetryAfter = "1" };
        var queue = NewQueue(QuickRetries());
        StartSender(server.Url, queue: queue);

        Assert.True(server.WaitForRequests(1));
        PumpUntil(() => false, 0.7);
        Assert.Single(server.Requests);
        server.Answer = LoopbackHttpServer.ServerAnswer.Ok;
        Assert.True(PumpUntil(() => queue.Count == 0, 5));
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void At_most_a_few_sends_are_in_flight_however_long_the_backlog()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.ServerAnswer.Never);
        var queue = NewQueue(QuickRetries(attemptSeconds: 30));
        StartSender(server.Url, queue: queue);
        for (var level = 2; level < 40; level++)
        {
            AnalyticsManager.SendLevelUpEvent(level);
        }

        Assert.True(server.WaitForRequests(4));
        PumpUntil(() => false, 0.5);
        Assert.Equal((4, 4, 39), (server.Requests.Count, queue.InFlight, queue.Count));
    }

    [Theory]
    [InlineData(200, AnalyticsEventQueue.Delivery.Delivered)]
    [InlineData(204, AnalyticsEventQueue.Delivery.Delivered)]
    [InlineData(400, AnalyticsEventQueue.Delivery.Refused)]
    [InlineData(404, AnalyticsEventQueue.Delivery.Refused)]
    [InlineData(413, AnalyticsEventQueue.Delivery.Refused)]
    [InlineData(408, AnalyticsEventQueue.Delivery.Retry)]
    [InlineData(429, AnalyticsEventQueue.Delivery.Retry)]
    [InlineData(500, AnalyticsEventQueue.Delivery.Retry)]
    [InlineData(503, AnalyticsEventQueue.Delivery.Retry)]
    [InlineData(302, AnalyticsEventQueue.Delivery.Retry)]
    [InlineData(0, AnalyticsEventQueue.Delivery.Retry)]
    public void Each_answer_delivers_refuses_or_keeps_its_event(int status, AnalyticsEventQueue.Delivery delivery) =>
        Assert.Equal(delivery, AnalyticsEventQueue.Classify(status));

    [Theory]
    [InlineData(1, null, 1.5, 2.0)]
    [InlineData(2, null, 3.0, 4.0)]
    [InlineData(5, null, 24.0, 32.0)]
    [InlineData(9, null, 225.0, 300.0)]
    [InlineData(40, null, 225.0, 300.0)]
    [InlineData(1, 30.0, 30.0, 30.0)]
    [InlineData(9, 10.0, 225.0, 300.0)]
    [InlineData(1, 7200.0, 3600.0, 3600.0)]
    public void The_back_off_doubles_from_two_seconds_to_five_minutes_with_jitter_and_honours_retry_after(
        int failures, double? retryAfter, double least, double most)
    {
        var options = new AnalyticsQueueOptions();
        var asked = retryAfter is { } seconds ? TimeSpan.FromSeconds(seconds) : (TimeSpan?)null;
        var waits = new[] { 0.0, 0.5, 1.0 }.Select(r => AnalyticsEventQueue.RetryDelay(options, failures, asked, r).TotalSeconds).ToArray();

        Assert.All(waits, wait => Assert.InRange(wait, least - 1e-9, most + 1e-9));
        if (retryAfter == null)
        {
            Assert.Equal(most, waits[0], 9);
            Assert.Equal(least, waits[2], 9);
        }
    }

    [Theory]
    [InlineData("another loopback collector")]
    [InlineData("http://user:pa55@192.0.2.1/hp/events")]
    [InlineData("ftp://192.0.2.1/events")]
    public void A_redirect_is_not_followed_and_said_once(string target)
    {
        using var elsewhere = new LoopbackHttpServer();
        using var server = new LoopbackHttpServer(LoopbackHttpServer.ServerAnswer.Redirect)
        {
            RedirectTo = target == "another loopback collector" ? elsewhere.Url : target,
        };

        var queue = NewQueue(QuickRetries());
        StartSender(server.Url, queue: queue);
        AnalyticsManager.SendLevelUpEvent(2);
        Assert.True(server.WaitForRequests(3), $"only {server.Requests.Count} attempts arrived");
        PumpUntil(() => false, 0.3);

        // Never delivered where the redirect points, and kept for a collector set at its new address.
        Assert.Empty(elsewhere.Requests);
        Assert.Equal(2, queue.Count);
        var told = Assert.Single(Warnings, w => w.Contains("a redirect to", StringComparison.Ordinal));
        Assert.Contains($"The collector at {server.Url} answered 307, a redirect to ", told);
        Assert.DoesNotContain("pa55", told);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Debug_mode_posts_to_the_qa_collector_only()
    {
        using var production = new LoopbackHttpServer();
        using var qa = new LoopbackHttpServer();
        SetDebugMode(true);

        StartSender(production.Url, qa.Url);
        AnalyticsManager.SendLevelUpEvent(3);

        Assert.True(qa.WaitForRequests(2));
        Assert.True(PumpUntil(SenderIdle));
        Assert.Equal(["Session_Start", "Level_Up"], qa.Requests.Select(r => r.EventName).Order().Reverse());
        Assert.Empty(production.Requests);
    }

    [Theory]
    [InlineData("https://collector.example.com/hp/events", true)]
    [InlineData("http://127.0.0.1:8750/hp/events", true)]
    [InlineData("http://localhost:8750/hp/events", true)]
    [InlineData("http://[::1]:8750/hp/events", true)]
    [InlineData("http://collector.example.com/hp/events", false)]
    [InlineData("http://192.168.1.20:8750/hp/events", false)]
    [InlineData("ftp://localhost/hp/events", false)]
    [InlineData("hp/events", false)]
    public void Only_https_or_plain_http_on_loopback_is_accepted(string url, bool accepted)
    {
        var checkedUrl = AnalyticsEventSender.CheckedUrl(url, "Analytics:EventsUrl");

        Assert.Equal(accepted, checkedUrl != null);
        Assert.Equal(accepted ? 0 : 1, Errors.Count(e => e.Contains("Analytics refuses Analytics:EventsUrl = " + url)));
    }

    [Fact]
    public void A_url_with_a_password_is_refused_without_writing_the_password()
    {
        Assert.Null(AnalyticsEventSender.CheckedUrl("https://maker:hunter2@collector.example.com/hp/events", "Analytics:EventsUrl"));

        var error = Assert.Single(Errors);
        Assert.Contains("https://***@collector.example.com/hp/events: it carries a user name or password", error);
        Assert.DoesNotContain("hunter2", error);
    }

    [Fact]
    public void A_refused_url_posts_nothing_yet_the_session_is_counted()
    {
        var sender = StartSender("http://collector.example.com/hp/events");

        Assert.Contains(Errors, e => e.Contains("Analytics refuses Analytics:EventsUrl = http://collector.example.com/hp/events"));
        Assert.Contains(Logs, l => l.Message.Contains("Analytics has no collector"));
        Assert.Null(sender.eventsURL);
        Assert.Equal(0, sender.QueuedEvents);
        Assert.Equal(1, Host.Preferences.GetInt("SessionNumber"));
    }

    [Fact]
    public void Without_a_collector_one_line_says_so_sessions_still_count_and_nothing_is_posted()
    {
        Host.Preferences.SetInt("SessionNumber", 4);
        var sender = StartSender(null);
        AnalyticsManager.SendLevelUpEvent(2);

        Assert.Single(Logs, l => l.Message.Contains("Analytics has no collector: sessions are counted, no event is posted."));
        Assert.Equal(0, sender.QueuedEvents);
        Assert.Equal((5, 5), (AnalyticsManager.SessionNumber, Host.Preferences.GetInt("SessionNumber")));
        Assert.Empty(Errors);
    }

    private bool SenderIdle() => AnalyticsEventSender.instance is not { QueuedEvents: > 0 };
}
