/*
 * Fills a store with a generated population, serves it through a real DashboardServer and times
 * whole page requests. Each of the two tests opens its own kind of store and hands it to Measure,
 * which calls Fill first, because the number of sessions Fill returns is what the page is then
 * checked against. Fill plans every session in memory, grouped by day, and only then writes the
 * days in calendar order. The assertions cover the status and the totals; the times are only
 * printed, so a page over the target does not fail a test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rumbo.Collector.Dashboard;
using Rumbo.Collector.Stores;
using Rumbo.Collector.Tests.Support;
using Xunit.Abstractions;

namespace Rumbo.Collector.Tests.Dashboard;

/// <summary>
/// How long the dashboard takes to answer over a million events (the target is under a second): a store filled
/// with a month of players (sessions on several days, level-ups, videos at five placements, interstitials),
/// then the page asked for over HTTP several times, each time printed. Set RUMBO_DASHBOARD_BENCH_DB to a path
/// to keep the SQLite store there and open it with --dashboard-port.
/// </summary>
public sealed class DashboardBenchmarkTests(ITestOutputHelper output) : IDisposable
{
    private const int EVENTS = 1_000_000;
    private const int ASKED = 6;
    /// <summary>
    /// The most events handed to one AddBatch call. A batch is also cut at the end of each day,
    /// since it carries a single arrival time.
    /// </summary>
    private const int BATCH = 5000;

    private static readonly string[] PLACEMENTS = ["Boost speed", "Boost cash", "Collect", "Offline earnings", "Boost x2 Offline earnings"];

    /// <summary>
    /// A page that takes longer than these 120 seconds throws and fails the test, which is the only
    /// limit on time here.
    /// </summary>
    private static readonly HttpClient CLIENT = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(120) };

    private readonly TempFile _file = new();
    /// <summary>
    /// Set only by the PostgreSQL test, so Dispose has to allow for null.
    /// </summary>
    private PostgresDatabase? _postgres;

    public void Dispose()
    {
        _file.Dispose();
        _postgres?.Dispose();
    }

    [SlowFact]
    [Trait("Category", SlowFactAttribute.CATEGORY)]
    public async Task Sqlite_answers_the_page_over_a_million_events()
    {
        // An unset or empty variable falls back to the temporary file, which Dispose removes.
        var path = Environment.GetEnvironmentVariable("RUMBO_DASHBOARD_BENCH_DB") is { Length: > 0 } keep ? keep : _file.Path;
        // A store kept from an earlier run would add its events to the new ones, and the exact
        // totals checked on the page would no longer match.
        File.Delete(path);
        using var store = SqliteEventStore.OpenForWriting(path);
        await Measure(store);
    }

    [SlowFact(postgres: true)]
    [Trait("Category", SlowFactAttribute.CATEGORY)]
    public async Task Postgres_answers_the_page_over_a_million_events()
    {
        _postgres = new PostgresDatabase();
        using var store = PostgresEventStore.OpenForWriting(_postgres.ConnectionString);
        await Measure(store);
    }

    private async Task Measure(IEventStore store)
    {
        var filling = Stopwatch.StartNew();
        var sessions = Fill(store);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{store.Description}: {EVENTS:N0} events of {sessions:N0} sessions stored in {filling.Elapsed.TotalSeconds:N1} s"));

        var server = new DashboardServer(TestCollector.FreePort(), store, new CollectorOutput(TextWriter.Null, verbose: false));
        await server.StartAsync();
        try
        {
            var times = new List<double>();
            for (var i = 0; i < ASKED; i++)
            {
                var watch = Stopwatch.StartNew();
                using var response = await CLIENT.GetAsync(server.Url);
                // Read before the watch stops, so the time covers the whole body and not just the
                // headers.
                var page = await response.Content.ReadAsStringAsync();
                watch.Stop();
                Assert.Equal(200, (int)response.StatusCode);
                // The totals show that the page was computed over the full population, so a fast
                // but partial answer cannot pass. N0 with the invariant culture writes 1,000,000
                // with commas.
                Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"<dt>events</dt><dd>{EVENTS:N0}</dd>"), page, StringComparison.Ordinal);
                Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"<dt>sessions</dt><dd>{sessions:N0}</dd>"), page, StringComparison.Ordinal);
                times.Add(watch.Elapsed.TotalMilliseconds);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"page {i + 1}: {watch.Elapsed.TotalMilliseconds:N0} ms, {page.Length:N0} characters"));
            }

            // Ascending order is what makes the indexes below right. With six times the median is
            // times[3], the upper of the two middle values.
            times.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{store.Description}: fastest {times[0]:N0} ms, median {times[times.Count / 2]:N0} ms, slowest {times[^1]:N0} ms (target: under 1,000 ms)"));
        }
        finally
        {
            // Runs after a failed assertion too, and before the caller's using disposes the store
            // the server reads from.
            await server.StopAsync();
            await server.DisposeAsync();
        }
    }

    /// <summary>Writes exactly <see cref="EVENTS"/> events, a day's sessions at a time; answers the number of sessions.</summary>
    private static int Fill(IEventStore store)
    {
        // The fixed seed repeats the same devices, days and events on each run, so that timings
        // can be compared; only the guids differ.
        var random = new Random(23);
        var first = new DateOnly(2026, 11, 1);
        // Each session as (day, device, session number, events): players start on a day of the month and come
        // back on later days, less often the later it gets.
        var byDay = new List<(int Device, int Session, List<(string Name, string Own)> Events)>[30];
        for (var d = 0; d < byDay.Length; d++)
        {
            byDay[d] = [];
        }

        var total = 0;
        var sessions = 0;
        for (var device = 0; total < EVENTS; device++)
        {
            var day = random.Next(30);
            // Kept across the player's sessions, so levels go on rising from one visit to the
            // next. The first Level_Up says 2.
            var level = 1;
            // A player ends when the next visit would fall outside the 30 days, or when the events
            // are used up.
            for (var session = 1; day < 30 && total < EVENTS; session++)
            {
                var events = new List<(string Name, string Own)> { ("Session_Start", "") };
                for (var up = random.Next(5); up > 0; up--)
                {
                    events.Add(("Level_Up", $"\"Level\":{++level}"));
                }

                for (var video = random.Next(4); video > 0; video--)
                {
                    events.Add(("RV_Shown", $"\"Ad_Type\":\"rewarded_video\",\"Ad_Number\":{video}"));
                    events.Add(("RV_Completed", $"\"AdType\":\"rewarded_video\",\"AdNumber\":{video},\"TriggeredBy\":{JsonSerializer.Serialize(PLACEMENTS[random.Next(PLACEMENTS.Length)])}"));
                }

                if (random.Next(3) == 0)
                {
                    events.Add(("Ad_Shown", "\"Ad_Type\":\"interstitial\",\"Ad_Number\":1"));
                }

                // An exponential spread with a mean of about 400: a draw of 0.5 gives 277. Taking
                // 1 - NextDouble() keeps the argument above zero, where the logarithm is finite.
                events.Add(("Session_End", string.Create(CultureInfo.InvariantCulture, $"\"SessionLength\":{(int)(-Math.Log(1 - random.NextDouble()) * 400)}")));
                if (total + events.Count > EVENTS)
                {
                    // Cuts the last session to land on the exact total. With 999,998 events
                    // planned and 5 in hand, it removes 3 from index 2 on. At least Session_Start
                    // stays, so the session still counts.
                    events.RemoveRange(EVENTS - total, events.Count - (EVENTS - total));
                }

                byDay[day].Add((device, session, events));
                total += events.Count;
                sessions++;
                // One time in four the player is gone for good, as adding 30 passes the end of the
                // month from any day.
                day += random.Next(4) switch { 0 => 1, 1 => 2, 2 => 7, _ => 30 };
            }
        }

        // Shared by all batches: the store adds the guids it newly stored, and their number is
        // checked at the end.
        var stored = new HashSet<Guid>();
        var batch = new List<CollectedEvent>(BATCH);
        for (var d = 0; d < byDay.Length; d++)
        {
            var at = new DateTimeOffset(first.AddDays(d).ToDateTime(new TimeOnly(8, 0)), TimeSpan.Zero);
            foreach (var (device, session, events) in byDay[d])
            {
                var udid = device.ToString("x12", CultureInfo.InvariantCulture);
                for (var i = 0; i < events.Count; i++)
                {
                    var (name, own) = events[i];
                    var properties = $"{{\"GameID\":\"rumbo\",\"EventID\":{i},\"PlayerLevel\":0,\"SessionNumber\":{session},\"UDID\":\"{udid}\"{(own.Length > 0 ? "," + own : "")}}}";
                    batch.Add(new CollectedEvent(name, Guid.NewGuid(), udid, session, i, properties, []));
                    if (batch.Count == BATCH)
                    {
                        store.AddBatch(batch, at, stored);
                        batch.Clear();
                        // A million events make about 200 full batches, so even all of them
                        // together would move the clock little more than an hour past 08:00 and
                        // never into the next day.
                        at = at.AddSeconds(20);
                    }
                }
            }

            // Written before the day changes, or these events would arrive under the next day's
            // date.
            if (batch.Count > 0)
            {
                store.AddBatch(batch, at, stored);
                batch.Clear();
            }
        }

        Assert.Equal(EVENTS, stored.Count);
        return sessions;
    }
}
