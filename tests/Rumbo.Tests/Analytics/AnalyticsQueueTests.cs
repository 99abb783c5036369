/*
 * Tests the analytics queue and its file by playing several runs of the game over one temporary
 * directory. A run ends when its queue is disposed, and the next one opens the same directory. A
 * loopback server that stops listening makes sends fail, so events stay on disk; when it listens
 * again, its recorded requests show what was sent and in which order. Tests wait with PumpUntil
 * for a log line or an empty queue before they go on.
 */
using System.Text;
using Rumbo.Services.Analytics;

namespace Rumbo.Tests.Analytics;

/// <summary>The queue on disk: written before the first send, kept across runs, bounded, set aside when damaged.</summary>
public sealed class AnalyticsQueueTests : AnalyticsScope
{
    /// <summary>
    /// A directory of its own for each test case, so no case finds events of another.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("rumbo-queue-").FullName;

    public override void Dispose()
    {
        // The base is disposed before the directory is removed, so nothing it shuts down finds its
        // files gone.
        base.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    private string QueueFile => Path.Combine(_directory, AnalyticsEventQueue.FILE_NAME);

    [Fact]
    public void Each_event_is_in_the_file_before_the_collector_sees_it()
    {
        // An event leaves the file once it is delivered. With a server that never answers, both
        // events are still there when the file is read.
        using var server = new LoopbackHttpServer(LoopbackHttpServer.ServerAnswer.Never);
        var queue = NewQueue(QuickRetries(), _directory);
        StartSender(server.Url, queue: queue);
        AnalyticsManager.SendLevelUpEvent(2);

        Assert.True(server.WaitForRequests(2));
        var file = File.ReadAllBytes(QueueFile);
        // Looks for the exact bytes of each request body, so the file must hold the body
        // unchanged.
        Assert.All(server.Requests, request => Assert.True(file.AsSpan().IndexOf(request.Body) >= 0, $"{request.EventName} was sent before it was written"));
    }

    [Fact]
    public void Events_left_by_an_earlier_run_go_first_oldest_first_then_leave_the_file()
    {
        using var server = new LoopbackHttpServer();
        // The server keeps its address but refuses connections, so events are queued and fail to
        // send.
        server.StopListening();
        // With one request at a time, the order in which requests arrive is the order of the
        // queue.
        var options = QuickRetries() with { MaxInFlight = 1 };
        using (var earlier = AnalyticsEventQueue.OnDisk(_directory, options))
        {
            earlier.Start(server.Url);
            foreach (var name in new[] { "first", "second", "third" })
            {
                earlier.Enqueue(Body(name));
            }

            // Waiting for the failure proves that sending was tried before this run ends. One line
            // is expected although three events are queued.
            Assert.True(PumpUntil(() => LinesWith("Failed to send event to") == 1));
        }

        server.Listen();
        var queue = NewQueue(options, _directory);
        // Starting the sender adds Session_Start behind the three events already loaded from the
        // file.
        StartSender(server.Url, queue: queue);

        Assert.True(PumpUntil(() => queue.Count == 0), $"{queue.Count} still queued");
        Assert.Equal(["first", "second", "third", "Session_Start"], server.Requests.Select(r => r.EventName));
        Assert.Equal(1, LinesWith("The analytics queue holds 3 events of earlier runs; they are sent first."));
        // Opens the file once more as a further run would. Nothing may reach the new server within
        // half a second, which shows that delivered events are gone from the disk and not just
        // from memory.
        using var reread = AnalyticsEventQueue.OnDisk(_directory, options);
        using var later = new LoopbackHttpServer();
        reread.Start(later.Url);
        Assert.False(later.WaitForRequests(1, 0.5));
    }

    /// <summary>
    /// Both directions are run, so neither mode may pick up what the other left behind.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Events_queued_in_one_mode_are_never_sent_by_a_game_in_the_other(bool debugFirst, bool debugNext)
    {
        using var server = new LoopbackHttpServer();
        server.StopListening();
        using (var earlier = AnalyticsEventQueue.OnDisk(_directory, QuickRetries(), debugFirst))
        {
            earlier.Start(server.Url);
            earlier.Enqueue(Body("earlier"));
            Assert.True(PumpUntil(() => LinesWith("Failed to send event to") == 1));
        }

        server.Listen();
        using (var other = AnalyticsEventQueue.OnDisk(_directory, QuickRetries(), debugNext))
        {
            other.Start(server.Url);
            other.Enqueue(Body("other mode"));
            // The count reaches zero with one delivery, so the event of the first mode was not
            // loaded here.
            Assert.True(PumpUntil(() => other.Count == 0));
        }

        // Back in the first mode, the event that was left behind must still be there and go out
        // now.
        using (var same = AnalyticsEventQueue.OnDisk(_directory, QuickRetries(), debugFirst))
        {
            same.Start(server.Url);
            Assert.True(PumpUntil(() => same.Count == 0 && server.Requests.Count == 2));
        }

        Assert.Equal(["other mode", "earlier"], server.Requests.Select(r => r.EventName));
        // Each mode has its own file name, and that file remains after its last event is sent.
        Assert.True(File.Exists(Path.Combine(_directory, debugFirst ? AnalyticsEventQueue.DEBUG_FILE_NAME : AnalyticsEventQueue.FILE_NAME)));
    }

    [Fact]
    public void A_resume_goes_on_sending_what_the_paused_session_left()
    {
        using var server = new LoopbackHttpServer();
        server.StopListening();
        var queue = NewQueue(QuickRetries(), _directory);
        var sender = StartSender(server.Url, queue: queue);
        // The first Session_Start must have failed before the pause, or there would be nothing
        // left over to resume.
        Assert.True(PumpUntil(() => LinesWith("Failed to send event to") == 1));

        Host.Pause(true);
        // Long enough away for the resume to open a second session, as the second Session_Start
        // below shows.
        Away(130);
        Host.Pause(false);
        server.Listen();

        Assert.True(PumpUntil(() => sender.QueuedEvents == 0), $"{sender.QueuedEvents} still queued");
        // Several requests may be under way at once, so arrival order is not fixed. Sorting by
        // session and then by event number restores the order in which the events were made.
        Assert.Equal(["Session_Start", "Session_End", "Session_Start"],
            server.Requests.OrderBy(r => (int)r.Envelope()["properties"]!["SessionNumber"]!).ThenBy(r => (int)r.Envelope()["properties"]!["EventID"]!).Select(r => r.EventName));
    }

    public static TheoryData<string> Bounds => new() { "count", "bytes", "age" };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Past_its_bounds_the_queue_drops_the_oldest_and_counts_them_in_one_line(string bound)
    {
        using var server = new LoopbackHttpServer();
        server.StopListening();
        // Age is measured on this clock, which moves only when the test moves it.
        var clock = new SteppedClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        // Each case lowers one limit so that three of five events remain. The bodies are equally
        // long: 81 bytes of JSON become 108 of base64, so the byte limit is 324.
        var options = bound switch
        {
            "count" => QuickRetries() with { MaxEvents = 3 },
            "bytes" => QuickRetries() with { MaxBytes = 3 * Body("event 0").Length },
            _ => QuickRetries(),
        } with
        { Clock = clock, MaxInFlight = 1 };
        using (var earlier = AnalyticsEventQueue.OnDisk(_directory, options))
        {
            earlier.Start(server.Url);
            for (var i = 0; i < 5; i++)
            {
                earlier.Enqueue(Body($"event {i}"));
                if (bound == "age")
                {
                    // The events are dated days 0 to 4 and the clock ends at day 5. In the other
                    // cases it stands still, so the 27 days added later keep those events within
                    // the 30.
                    clock.Now += TimeSpan.FromDays(1);
                }
            }

            Assert.True(PumpUntil(() => LinesWith("Failed to send event to") == 1));
        }

        // Thirty-two days after the first of five events a day apart, the two oldest are past the 30 days.
        clock.Now += TimeSpan.FromDays(27);
        server.Listen();
        using (var later = AnalyticsEventQueue.OnDisk(_directory, options))
        {
            later.Start(server.Url);
            Assert.True(PumpUntil(() => later.Count == 0 && server.Requests.Count >= 3));
        }

        // In the age case event 2 is exactly 30 days old by now and is still sent; only older
        // events are dropped.
        Assert.Equal(["event 2", "event 3", "event 4"], server.Requests.Select(r => r.EventName));
        // One line must cover both drops and both queues, not one line for each event.
        var line = Assert.Single(Warnings, w => w.Contains("The analytics queue dropped its"));
        // The expected text follows the limits in force: 3 events in the count case, and 0 MB in
        // the bytes case because 324 bytes round down to nothing.
        Assert.EndsWith("The analytics queue dropped its 2 oldest events this run, past its bounds (20,000 events, 20 MB, 30 days).".Replace(
            "20,000 events, 20 MB", bound switch { "count" => "3 events, 20 MB", "bytes" => "20,000 events, 0 MB", _ => "20,000 events, 20 MB" },
            StringComparison.Ordinal), line);
    }

    [Fact]
    public void A_damaged_queue_file_is_set_aside_with_one_line_and_the_events_of_this_run_still_go()
    {
        // Must be written before the queue is created, so that the queue finds it when it opens.
        File.WriteAllText(QueueFile, "not a queue at all");
        using var server = new LoopbackHttpServer();
        var queue = NewQueue(QuickRetries(), _directory);
        StartSender(server.Url, queue: queue);

        Assert.True(PumpUntil(() => queue.Count == 0 && server.Requests.Count == 1));
        Assert.Equal("Session_Start", server.Requests[0].EventName);
        var aside = Assert.Single(Directory.GetFiles(_directory, AnalyticsEventQueue.FILE_NAME + ".corrupt-*"));
        // The damaged content is kept unchanged under the new name, not deleted.
        Assert.Equal("not a queue at all", File.ReadAllText(aside));
        Assert.Single(Warnings, w => w.Contains("is damaged (it does not begin with the queue's header)"));
    }

    [Fact]
    public void A_queue_that_cannot_write_its_file_says_so_once_and_still_delivers()
    {
        // A directory where the file's first version is written makes every write of the file fail.
        Directory.CreateDirectory(QueueFile + ".tmp");
        using var server = new LoopbackHttpServer();
        var queue = NewQueue(QuickRetries(), _directory);
        StartSender(server.Url, queue: queue);
        AnalyticsManager.SendLevelUpEvent(2);

        Assert.True(PumpUntil(() => queue.Count == 0 && server.Requests.Count == 2));
        // Sorted in descending order, which puts Session_Start before Level_Up, so the check does
        // not depend on which request arrived first.
        Assert.Equal(["Session_Start", "Level_Up"], server.Requests.Select(r => r.EventName).Order().Reverse());
        // Several events are queued but a single error is expected, so the failure is not repeated
        // for each one.
        Assert.Single(Errors, e => e.Contains($"Could not write the analytics queue {QueueFile}"));
        Assert.False(File.Exists(QueueFile));
    }

    // A body the server decodes as an event of this name.
    private static byte[] Body(string name) =>
        Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes($"{{\"event\":\"{name}\",\"properties\":{{}},\"guid\":\"{Guid.NewGuid():D}\"}}")));

    /// <summary>
    /// Replaces only the wall clock. Timers and timestamps taken from it still come from the
    /// TimeProvider base and run in real time, so moving Now does not hurry them.
    /// </summary>
    private sealed class SteppedClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
