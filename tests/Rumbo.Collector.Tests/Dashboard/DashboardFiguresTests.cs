using Rumbo.Collector.Dashboard;
using Rumbo.Collector.Stores;
using Rumbo.Collector.Tests.Support;

namespace Rumbo.Collector.Tests.Dashboard;

/// <summary>The dashboard's figures as each store's own queries aggregate them, over one known population.</summary>
public sealed class DashboardFiguresTests : IDisposable
{
    private readonly TempFile _file = new();
    private PostgresDatabase? _postgres;

    public void Dispose()
    {
        _file.Dispose();
        _postgres?.Dispose();
    }

    [Fact]
    public void Sqlite_aggregates_the_figures_a_maker_looks_at_first()
    {
        using var store = SqliteEventStore.OpenForWriting(_file.Path);
        AssertFigures(store);
    }

    [PostgresFact]
    public void Postgres_aggregates_the_same_figures()
    {
        _postgres = new PostgresDatabase();
        using var store = PostgresEventStore.OpenForWriting(_postgres.ConnectionString);
        AssertFigures(store);
    }

    [Fact]
    public void An_empty_store_has_no_figures_and_every_chart_says_so()
    {
        using var store = SqliteEventStore.OpenForWriting(_file.Path);
        var figures = store.ReadFigures(DashboardServer.LATEST_SESSIONS);

        Assert.Empty(figures.Days);
        Assert.All(figures.SessionLengths, b => Assert.Equal(0, b.Count));
        Assert.Equal(new ReturnFigures(0, 0, 0, 0), figures.Return);
        Assert.Equal(new SummaryTotals(0, 0, 0, 0, null, 0, 0, 0, 0, 0), figures.Totals);
        var page = DashboardPage.Render(figures, store.Description, DateTimeOffset.UnixEpoch, TimeSpan.Zero);
        Assert.DoesNotContain("class=\"bar\"", page, StringComparison.Ordinal);
        Assert.Equal(6, page.Split("class=\"note\">No").Length - 1);
    }

    private static void AssertFigures(IEventStore store)
    {
        DashboardFixture.Fill(store);
        var figures = store.ReadFigures(DashboardServer.LATEST_SESSIONS);

        Assert.Equal([new(DashboardFixture.DAY0, 3, 3), new(DashboardFixture.DAY0.AddDays(1), 2, 2), new(DashboardFixture.DAY0.AddDays(7), 2, 2)], figures.Days);
        // 5 s, 20 s, 45 s, 75 s, (none from 3 to 10 min), 700 s, (none from 30 to 60 min), 4000 s; the open session has no length.
        Assert.Equal([1L, 1, 1, 1, 0, 1, 0, 1], figures.SessionLengths.Select(b => b.Count));
        Assert.Equal(FigureQueries.LENGTH_LABELS, figures.SessionLengths.Select(b => b.Label));
        // Of a, b and c (first seen on day 0; d's first day is the last day), a and c came back the next day and a a week later.
        Assert.Equal(new ReturnFigures(3, 2, 3, 1), figures.Return);
        // a reached 4 and c 2; b's level came as a text and c's damaged event says nothing, so b and d have none.
        Assert.Equal([new(2, 1), new(4, 1)], figures.Levels);
        Assert.Equal([new("Boost speed", 2), new("Collect", 1)], figures.Placements);
        Assert.Equal(0, figures.MorePlacements);
        Assert.Equal(
            [new("Session_Start", 7), new("Level_Up", 6), new("Session_End", 6), new("RV_Completed", 3), new("RV_Shown", 3), new("Ad_Clicked", 1), new("Ad_Shown", 1)],
            figures.EventTypes);
        Assert.Equal(new SummaryTotals(7, 4, DashboardFixture.EVENTS, 6, 4845 / 6.0, 6, 1, 1, 3, 3), figures.Totals);

        // The table is the summary's own rows, the latest session first.
        Assert.Equal([("d", 1), ("a", 3), ("c", 2), ("a", 2), ("c", 1), ("b", 1), ("a", 1)], figures.LatestSessions.Select(s => (s.Device, s.Session)));
        Assert.Equal(SessionSummary.Read(store, out _), figures.LatestSessions.OrderBy(s => s.Device, StringComparer.Ordinal).ThenBy(s => s.Session));
    }
}
