using Rumbo.Services.Analytics;

namespace Rumbo.Tests.Analytics;

/// <summary>The sender against a real HTTP server on loopback: the wire, time-outs, errors, the collector's choice.</summary>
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
    public void A_server_that_never_answers_is_tried_eleven_times_in_all_then_dropped_without_a_log()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.ServerAnswer.Never);
        var sender = StartSender(server.Url);

        for (var attempt = 1; attempt <= 11; attempt++)
        {
            // The attempt must have reached the server before its thirty seconds of game time run out.
            Assert.True(PumpUntil(() => server.Requests.Count >= attempt), $"attempt {attempt} never arrived");
            Assert.Equal(1, sender.PendingSends);
            RunGameSeconds(30.5);
        }

        RunGameSeconds(90);
        PumpUntil(() => false, 0.3);
        Assert.Equal(11, server.Requests.Count);
        Assert.Single(server.Requests.Select(r => (string)r.Envelope()["guid"]!).Distinct());
        Assert.Equal(0, sender.PendingSends);
        Assert.Empty(Errors);
    }

    public static TheoryData<string> Failures => new() { "error status", "refused connection" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_http_error_is_logged_once_with_its_text_and_not_tried_again(string failure)
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.ServerAnswer.Error);
        var url = server.Url;
        if (failure == "refused connection")
        {
            server.Dispose();
        }

        var sender = StartSender(url);
        Assert.True(PumpUntil(() => sender.PendingSends == 0));
        RunGameSeconds(120);
        PumpUntil(() => false, 0.3);

        var error = Assert.Single(Errors);
        Assert.StartsWith($"[ERROR (", error);
        Assert.Contains($"Failed to send event to {url} with error ", error);
        if (failure == "error status")
        {
            Assert.EndsWith("with error HTTP 500 Internal Server Error", error);
            Assert.Single(server.Requests);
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

        var sender = StartSender(server.Url);
        AnalyticsManager.SendLevelUpEvent(2);
        Assert.True(PumpUntil(() => server.Requests.Count >= 2 && sender.PendingSends == 0));
        PumpUntil(() => false, 0.3);

        Assert.Empty(elsewhere.Requests);
        var told = Assert.Single(Warnings, w => w.Contains("redirect", StringComparison.Ordinal));
        Assert.Contains($"The collector at {server.Url} answered 307, a redirect to ", told);
        Assert.DoesNotContain("pa55", told);
        Assert.All(Errors, e => Assert.EndsWith("with error HTTP 307 Temporary Redirect (a redirect, not followed)", e));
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
        Assert.Equal(0, sender.PendingSends);
        Assert.Equal(1, Host.Preferences.GetInt("SessionNumber"));
    }

    [Fact]
    public void Without_a_collector_one_line_says_so_sessions_still_count_and_nothing_is_posted()
    {
        Host.Preferences.SetInt("SessionNumber", 4);
        var sender = StartSender(null);
        AnalyticsManager.SendLevelUpEvent(2);

        Assert.Single(Logs, l => l.Message.Contains("Analytics has no collector: sessions are counted, no event is posted."));
        Assert.Equal(0, sender.PendingSends);
        Assert.Equal((5, 5), (AnalyticsManager.SessionNumber, Host.Preferences.GetInt("SessionNumber")));
        Assert.Empty(Errors);
    }

    private bool SenderIdle() => AnalyticsEventSender.instance is not { PendingSends: > 0 };
}
