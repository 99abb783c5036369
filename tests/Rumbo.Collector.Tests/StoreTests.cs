/*
 * Puts the collector's intake over SQLite and PostgreSQL and checks what ends up stored. The
 * shared scenarios (GroupCommits, RacingDuplicates, FullIntake) take functions that open a store,
 * so both databases go through the same steps; they post to an in-process TestCollector and
 * compare its answers with the rows. Where a separate reader is used, it is opened after the
 * writer, which for PostgreSQL is also what creates the database. The remaining tests cover one
 * matter each, such as keeping days, reconnecting and the load generator's bodies.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using Rumbo.Collector.Stores;
using Rumbo.Collector.Tests.Support;
using Rumbo.CollectorLoad;
using Rumbo.Services.Analytics.Events;

namespace Rumbo.Collector.Tests;

/// <summary>The intake over each real store: SQLite in a file, PostgreSQL on the server CI starts.</summary>
public sealed class StoreTests : IDisposable
{
    private readonly TempFile _file = new();
    /// <summary>
    /// Created by the first call of Postgres() or by the test itself, and left null in the SQLite
    /// tests.
    /// </summary>
    private PostgresDatabase? _postgres;

    public void Dispose()
    {
        _file.Dispose();
        _postgres?.Dispose();
    }

    [Fact]
    public Task Sqlite_commits_requests_in_groups_and_answers_each_after_its_commit() => GroupCommits(Sqlite, SqliteReader);

    [PostgresFact]
    public Task Postgres_commits_requests_in_groups_and_answers_each_after_its_commit() => GroupCommits(Postgres, PostgresReader);

    [Fact]
    public Task Sqlite_stores_racing_duplicates_once() => RacingDuplicates(Sqlite, SqliteReader);

    [PostgresFact]
    public Task Postgres_stores_racing_duplicates_once() => RacingDuplicates(Postgres, PostgresReader);

    [Fact]
    public Task Sqlite_answers_503_with_retry_after_when_its_intake_is_full() => FullIntake(Sqlite, () =>
    {
        // Another writer holding the file is what a slow disk looks like to the intake: commits wait, requests queue.
        var holder = new SqliteConnection($"Data Source={_file.Path};Pooling=false");
        holder.Open();
        using var begin = holder.CreateCommand();
        // The transaction is left open on purpose: the lock lasts until the caller disposes the
        // connection. Pooling is off so that disposing really closes it and lets the file go.
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();
        return holder;
    });

    [PostgresFact]
    public Task Postgres_answers_503_with_retry_after_when_its_intake_is_full() => FullIntake(Postgres, () =>
    {
        // FullIntake opens the store before it calls this, so the database and its seen_guids
        // table already exist.
        var holder = new NpgsqlConnection(_postgres!.ConnectionString);
        holder.Open();
        // This lock mode conflicts with every other, so even a plain read of seen_guids waits
        // until the holder is disposed and its transaction ends.
        using var lockTable = new NpgsqlCommand("BEGIN; LOCK TABLE seen_guids IN ACCESS EXCLUSIVE MODE", holder);
        lockTable.ExecuteNonQuery();
        return holder;
    });

    [PostgresFact]
    public async Task A_summary_reads_both_stores_the_same_way()
    {
        var bodies = new List<byte[]>();
        // The sessions are posted in neither device nor session order, so the comparison also
        // covers how the rows are put in order.
        foreach (var (device, session) in (ValueTuple<string, int>[])[("b-device", 1), ("a-device", 2), ("a-device", 1)])
        {
            bodies.Add(Envelopes.Game(new AnalyticsEventStartSession(), device, session, 0));
            bodies.Add(Envelopes.Game(new AnalyticsEventLevelUp { level = 2 + session }, device, session, 1));
            bodies.Add(Envelopes.Game(new AnalyticsEventAdShown { adType = "interstitial", adNumber = 1 }, device, session, 2));
            bodies.Add(Envelopes.Game(new AnalyticsEventEndSession { SessionLength = 40 * session }, device, session, 3));
        }

        // This level is beyond a 32-bit integer (at most 2,147,483,647), a value the two databases
        // could easily read differently. It belongs to a session already posted, so the count
        // stays at 3.
        bodies.Add(Envelopes.Crafted("Level_Up", "\"Level\":99999999999", Guid.NewGuid().ToString(), "a-device", 2, 4));
        var tables = new List<string>();
        foreach (var open in (Func<IEventStore>[])[Sqlite, Postgres])
        {
            // The block ends the collector before the reader opens, so the summary is taken from a
            // store at rest.
            await using (var collector = await TestCollector.StartAsync(open()))
            {
                foreach (var body in bodies)
                {
                    Assert.Equal(200, await collector.PostAsync(body));
                }
            }

            // Delegates made from the same method on the same object compare equal, so this tells
            // which store the loop is on.
            using var reader = open == Sqlite ? SqliteReader() : PostgresReader();
            tables.Add(SessionSummary.Format(SessionSummary.Read(reader, out _)));
        }

        Assert.Contains("3 session(s)", tables[0]);
        Assert.Equal(tables[0], tables[1]);
    }

    [PostgresFact]
    public void Postgres_drops_days_past_their_keeping_and_forgets_guids_after_30_days()
    {
        _postgres = new PostgresDatabase();
        var now = DateTimeOffset.UtcNow;
        var old = Decoded(Guid.NewGuid());
        var forgotten = Decoded(Guid.NewGuid());
        using (var store = PostgresEventStore.OpenForWriting(_postgres.ConnectionString, keepDays: 3))
        {
            // Batches go in from the oldest to the newest, as the tidying up depends on the
            // arrival time handed in with each.
            store.AddBatch([forgotten], now.AddDays(-40), new HashSet<Guid>());
            store.AddBatch([old], now.AddDays(-5), new HashSet<Guid>());
            // Each batch here comes more than an hour after the one before, and the collector tidies up before it:
            // the days more than 3 back went as whole tables.
            store.AddBatch([Decoded(Guid.NewGuid())], now.AddDays(-2), new HashSet<Guid>());
            // Only the event from 2 days ago is left; those from 40 and 5 days ago are past the 3
            // days kept.
            Assert.Equal(1, store.Count());

            // A guid older than 30 days is no longer a repeat; a younger one still is, though its day is gone.
            var stored = new HashSet<Guid>();
            store.AddBatch([Decoded(Guid.NewGuid()), forgotten, old], now, stored);
            // One row was there and two came in: the new event and the one whose guid was last
            // seen 40 days ago. The guid from 5 days ago is still remembered, so its event is
            // passed over.
            Assert.Equal(3, store.Count());
            Assert.Equal(2, stored.Count);
            Assert.Contains(forgotten.Guid, stored);
            Assert.DoesNotContain(old.Guid, stored);
        }

        using var connection = new NpgsqlConnection(_postgres.ConnectionString);
        connection.Open();
        // Asks the catalogue for a child table of events named after that day, such as
        // events_20300105. A count of zero shows that the table itself is gone, not merely
        // emptied.
        using var days = new NpgsqlCommand("SELECT COUNT(*) FROM pg_inherits WHERE inhparent = 'events'::regclass AND inhrelid::regclass::text = @table", connection);
        days.Parameters.AddWithValue("table", "events_" + now.AddDays(-5).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0L, days.ExecuteScalar());
    }

    [PostgresFact]
    public async Task Postgres_connects_again_after_its_connection_is_cut()
    {
        await using var collector = await TestCollector.StartAsync(Postgres());
        Assert.Equal(200, await collector.PostAsync(Envelopes.Game(new AnalyticsEventStartSession(), "cut", 1, 0)));

        using (var admin = new NpgsqlConnection(_postgres!.ConnectionString))
        {
            admin.Open();
            // Cuts every other connection to this database, the collector's included, and spares
            // only the one running the command.
            using var cut = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()", admin);
            cut.ExecuteNonQuery();
        }

        // The batch that meets the cut connection is answered 503 (the game sends it again); the next one goes in.
        var first = await collector.PostAsync(Envelopes.Game(new AnalyticsEventLevelUp { level = 2 }, "cut", 1, 1));
        Assert.Contains(first, (int[])[200, 503]);
        Assert.Equal(200, await collector.PostAsync(Envelopes.Game(new AnalyticsEventLevelUp { level = 3 }, "cut", 1, 2)));
        using var reader = PostgresReader();
        // The expected count follows the answer: three rows if the second event was acknowledged,
        // two if it was turned away. A 503 that had stored its event would fail here.
        Assert.Equal(first == 200 ? 3 : 2, reader.Count());
    }

    [Fact]
    public void The_load_generators_bodies_are_the_games_own()
    {
        var guid = Guid.NewGuid();
        // The session number 1 and the level 7 are not passed to GameBodies, so it must write the
        // same ones by itself.
        var game = Envelopes.Game(new AnalyticsEventLevelUp { level = 7 }, "load-12", 1, 345, guid);
        // Compared as text so that a failure shows where the bodies part.
        Assert.Equal(System.Text.Encoding.ASCII.GetString(game), System.Text.Encoding.ASCII.GetString(new GameBodies().Body("load-12", 345, guid)));
    }

    /// <summary>
    /// Goes through the real decoder, so the stored event has the form the intake would give it.
    /// Only the guid varies between calls.
    /// </summary>
    private static CollectedEvent Decoded(Guid guid) =>
        EnvelopeDecoder.Decode(Envelopes.Game(new AnalyticsEventLevelUp { level = 3 }, "kept", 1, 1, guid), out _)!;

    private static async Task GroupCommits(Func<IEventStore> open, Func<IEventStore> reader)
    {
        await using var collector = await TestCollector.StartAsync(open());
        using var check = reader();

        // One at a time: each answer comes after its event is readable from another connection.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(200, await collector.PostAsync(Envelopes.Game(new AnalyticsEventLevelUp { level = i + 2 }, "one", 1, i)));
            // Read straight after the answer, with no waiting: an answer sent before its commit
            // could leave the count one short.
            Assert.Equal(i + 1, check.Count());
        }

        // Many at once: far fewer commits than events. How far depends on how quickly a loaded machine starts the
        // clients; one commit per event would be 1,000.
        var batchesBefore = collector.Intake.Counters.Batches;
        var answers = await Task.WhenAll(Enumerable.Range(0, 1000).Select(i =>
            collector.PostAsync(Envelopes.Game(new AnalyticsEventLevelUp { level = 2 }, "many", 1, i))));
        // The difference leaves out the commits of the 20 single posts above.
        var batches = collector.Intake.Counters.Batches - batchesBefore;

        Assert.All(answers, status => Assert.Equal(200, status));
        // The 20 single events and the 1,000 parallel ones.
        Assert.Equal(1020, check.Count());
        // At most 400 commits for 1,000 events means an average of at least 2.5 events in each.
        Assert.InRange(batches, 1, 400);
    }

    private static async Task RacingDuplicates(Func<IEventStore> open, Func<IEventStore> reader)
    {
        // Declared outside the block because it is checked after the collector has been disposed.
        LoadResult result;
        await using (var collector = await TestCollector.StartAsync(open()))
        {
            result = await new LoadRun(new LoadOptions([new Uri(collector.Server.Url)], 64, 3000, TimeSpan.FromSeconds(60), Twice: true)).RunAsync();
            // Each of the 3,000 events is sent twice, so at least 3,000 arrivals have to be
            // recognised as repeats.
            Assert.True(collector.Intake.Counters.Repeated >= 3000, $"{collector.Intake.Counters.Repeated} repeats seen");
        }

        using var store = reader();
        var check = result.Check(store);
        Assert.Empty(result.Errors);
        Assert.Equal(3000, result.Acknowledged.Count);
        // As many rows as distinct guids means that no event was stored twice, and the zero that
        // none was acknowledged and then lost.
        Assert.Equal((3000L, 3000L, 0), (check.Rows, check.DistinctGuids, check.MissingAcknowledged));
    }

    private static async Task FullIntake(Func<IEventStore> open, Func<IDisposable> holdTheStore)
    {
        // The store is opened here, before it is held, since opening it for writing could itself
        // wait on the lock.
        await using var collector = await TestCollector.StartAsync(open(), capacity: 5);
        var bodies = Enumerable.Range(0, 40).Select(i => Envelopes.Game(new AnalyticsEventLevelUp { level = 2 }, "full", 1, i)).ToList();
        List<HttpResponseMessage> responses;
        using (var holder = holdTheStore())
        {
            // ToList starts all 40 posts now. Left lazy, they would start only at WhenAll, and
            // nothing would be turned away while the store is held.
            var posts = bodies.Select(body => collector.PostForResponseAsync(body)).ToList();
            // The intake holds 5 and the writer one batch: the rest are turned away at once, while the store is held
            // (for less than the store's own wait for a lock, so that the queued ones are stored when it is let go).
            Assert.True(SpinWait.SpinUntil(() => collector.Intake.Counters.TurnedAway >= 20, TimeSpan.FromSeconds(3)), $"{collector.Intake.Counters.TurnedAway} turned away");
            // Let go before the answers are awaited, because the accepted requests are answered
            // only after their commit. The using still covers a failed assertion above, and
            // disposing twice does no harm.
            holder.Dispose();
            responses = [.. await Task.WhenAll(posts)];
        }

        var busy = responses.Where(r => (int)r.StatusCode == 503).ToList();
        Assert.NotEmpty(busy);
        Assert.All(busy, r => Assert.Equal("1", r.Headers.RetryAfter?.ToString()));
        var accepted = responses.Count(r => (int)r.StatusCode == 200);
        // Every request ends in 200 or 503; any other status would leave the sum short of 40.
        Assert.Equal(40, accepted + busy.Count);
        // At least 20 of the 40 were turned away before the release, so no more than 20 can have
        // been accepted.
        Assert.InRange(accepted, 1, 20);
        // The rows match the 200 answers exactly: nothing accepted was lost, and nothing turned
        // away was stored.
        Assert.Equal(accepted, collector.Store.Count());
        responses.ForEach(r => r.Dispose());
    }

    private IEventStore Sqlite() => SqliteEventStore.OpenForWriting(_file.Path);

    private IEventStore SqliteReader() => SqliteEventStore.OpenForReading(_file.Path);

    private IEventStore Postgres()
    {
        // Later calls reuse the database, so writers and readers within one test see the same
        // rows.
        _postgres ??= new PostgresDatabase();
        return PostgresEventStore.OpenForWriting(_postgres.ConnectionString);
    }

    /// <summary>
    /// Needs a database that already exists, so Postgres() has to be called first in the test.
    /// </summary>
    private IEventStore PostgresReader() => PostgresEventStore.OpenForReading(_postgres!.ConnectionString);
}
