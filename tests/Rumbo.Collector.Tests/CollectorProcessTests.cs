using Rumbo.Collector.Stores;
using Rumbo.Collector.Tests.Support;
using Rumbo.CollectorLoad;

namespace Rumbo.Collector.Tests;

/// <summary>The built collector in processes of its own, under load from the load generator, killed as a machine would kill it.</summary>
public sealed class CollectorProcessTests : IDisposable
{
    private readonly TempFile _file = new();
    private PostgresDatabase? _postgres;

    public void Dispose()
    {
        _file.Dispose();
        _postgres?.Dispose();
    }

    [Fact]
    public Task Sqlite_loses_no_acknowledged_event_to_two_kills_under_load() => KilledUnderLoad(["--db", _file.Path], () => SqliteEventStore.OpenForReading(_file.Path));

    [PostgresFact]
    public Task Postgres_loses_no_acknowledged_event_to_two_kills_under_load()
    {
        _postgres = new PostgresDatabase();
        return KilledUnderLoad(["--database", _postgres.ConnectionString], () => PostgresEventStore.OpenForReading(_postgres.ConnectionString));
    }

    [PostgresFact]
    public async Task Two_collectors_into_one_database_store_every_event_once()
    {
        _postgres = new PostgresDatabase();
        // Started together, they also race to create the schema.
        var starting = new[] { TestCollector.FreePort(), TestCollector.FreePort() }
            .Select(port => CollectorProcess.StartAsync(port, "--database", _postgres.ConnectionString)).ToList();
        using var first = await starting[0];
        using var second = await starting[1];

        // Each event twice, the two copies at once, one to each collector.
        var result = await new LoadRun(new LoadOptions([first.Url, second.Url], 100, 5000, TimeSpan.FromSeconds(90), Twice: true)).RunAsync();
        Assert.Equal(0, first.Stop());
        Assert.Equal(0, second.Stop());

        using var store = PostgresEventStore.OpenForReading(_postgres.ConnectionString);
        var check = result.Check(store);
        Assert.Empty(result.Errors);
        Assert.Equal(5000, result.Acknowledged.Count);
        Assert.Equal((5000L, 5000L, 0), (check.Rows, check.DistinctGuids, check.MissingAcknowledged));
        // Between them the two stored each event once: the copy that came second was a repeat to whichever got it.
        Assert.Equal(5000, StoredInRun(first.Output) + StoredInRun(second.Output));
    }

    // The collector's last line, "Stopped; N event(s) stored in this run, ...". (A progress line, which would also
    // count the repeats, comes only after a second, and a quick run may be over before one.)
    private static long StoredInRun(string output)
    {
        var stopped = System.Text.RegularExpressions.Regex.Match(output, @"Stopped; ([0-9,]+) event\(s\) stored in this run");
        Assert.True(stopped.Success, "no closing line in: " + output);
        return long.Parse(stopped.Groups[1].Value, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task KilledUnderLoad(string[] store, Func<IEventStore> reader)
    {
        var port = TestCollector.FreePort();
        var collector = await CollectorProcess.StartAsync(port, store);
        try
        {
            var load = new LoadRun(new LoadOptions([collector.Url], 100, 1_000_000, TimeSpan.FromSeconds(12), Twice: false)).RunAsync();
            for (var kill = 0; kill < 2; kill++)
            {
                await Task.Delay(TimeSpan.FromSeconds(2.5));
                collector.Kill();
                collector.Dispose();
                await Task.Delay(TimeSpan.FromMilliseconds(300));
                collector = await CollectorProcess.StartAsync(port, store);
            }

            var result = await load;
            Assert.Equal(0, collector.Stop());

            using var check = reader();
            var stored = result.Check(check);
            Assert.True(result.Acknowledged.Count > 1000, $"only {result.Acknowledged.Count} acknowledged");
            Assert.True(stored.RowsAreUnique);
            Assert.Equal(0, stored.MissingAcknowledged);
        }
        finally
        {
            collector.Dispose();
        }
    }
}
