using Microsoft.Data.Sqlite;
using Rumbo.Collector.Dashboard;

namespace Rumbo.Collector.Stores;

public sealed partial class SqliteEventStore
{
    // What the figures read from the properties, each parsed once when its event is stored: the indexes below
    // hold these values, and the figures' queries name the same expressions, so they read them from the indexes
    // instead of parsing a million JSON texts for each page. Nested CASEs, since only they promise the order.
    private const string LEVEL = "CAST(CASE WHEN json_valid(properties) THEN CASE WHEN json_type(properties, '$.Level') IN ('integer', 'real') " +
        "THEN max(min(json_extract(properties, '$.Level'), 1e15), -1e15) END END AS INTEGER)";

    private const string LENGTH = "CASE WHEN json_valid(properties) THEN CASE WHEN json_type(properties, '$.SessionLength') IN ('integer', 'real') " +
        "THEN max(min(json_extract(properties, '$.SessionLength'), 1e15), -1e15) END END";

    private const string PLACEMENT = "CASE WHEN json_valid(properties) THEN CASE WHEN json_type(properties, '$.TriggeredBy') = 'text' " +
        "THEN json_extract(properties, '$.TriggeredBy') END END";

    /// <summary>
    /// The indexes the dashboard reads, each covering its query; indexes only, so an older collector reads and
    /// writes past them and the schema's version stays.
    /// </summary>
    private static readonly string[] FIGURE_INDEXES =
    [
        "CREATE INDEX IF NOT EXISTS events_by_name_session ON events (name, device, session, received_at)",
        $"CREATE INDEX IF NOT EXISTS events_level_by_device ON events (device, {LEVEL}) WHERE name = 'Level_Up'",
        $"CREATE INDEX IF NOT EXISTS events_length_by_session ON events (device, session, {LENGTH}) WHERE name = 'Session_End'",
        $"CREATE INDEX IF NOT EXISTS events_placement ON events ({PLACEMENT}) WHERE name = 'RV_Completed'",
    ];

    // A session's day is a day number as DateOnly counts them: julianday() of a date ends in .5 (its days begin
    // at noon), the cast drops that, and 1721425 is the difference between the two counts.
    private static readonly FigureQueries QUERIES = new(
        Sessions: """
            CREATE TEMP TABLE dashboard_sessions AS
            SELECT device, session, MIN(received_at) AS started, CAST(julianday(substr(MIN(received_at), 1, 10)) AS INTEGER) - 1721425 AS day
            FROM events INDEXED BY events_by_name_session WHERE name = 'Session_Start' GROUP BY device, session;
            CREATE INDEX temp.dashboard_sessions_by_device ON dashboard_sessions (device, day);
            """,
        Days: $"""
            SELECT day, COUNT(*), COUNT(DISTINCT device) FROM dashboard_sessions
            GROUP BY day ORDER BY day DESC LIMIT {FigureQueries.DAYS_SHOWN}
            """,
        Lengths: $"""
            SELECT {FigureQueries.LengthBucket("length")} AS bucket, COUNT(*), SUM(length) FROM (
                SELECT MAX({LENGTH}) AS length FROM events INDEXED BY events_length_by_session WHERE name = 'Session_End' GROUP BY device, session)
            WHERE length IS NOT NULL GROUP BY bucket
            """,
        Return: """
            WITH firsts AS (SELECT device, MIN(day) AS first FROM dashboard_sessions GROUP BY device),
            latest AS (SELECT MAX(day) AS day FROM dashboard_sessions)
            SELECT SUM(f.first + 1 <= l.day),
                SUM(EXISTS (SELECT 1 FROM dashboard_sessions s WHERE s.device = f.device AND s.day = f.first + 1)),
                SUM(f.first + 7 <= l.day),
                SUM(EXISTS (SELECT 1 FROM dashboard_sessions s WHERE s.device = f.device AND s.day = f.first + 7))
            FROM firsts f, latest l
            """,
        Levels: $"""
            SELECT level, COUNT(*) FROM (SELECT MAX({LEVEL}) AS level FROM events INDEXED BY events_level_by_device WHERE name = 'Level_Up' GROUP BY device)
            WHERE level IS NOT NULL GROUP BY level
            """,
        Placements: $"""
            SELECT {PLACEMENT} AS placement, COUNT(*), COUNT(*) OVER (), SUM(COUNT(*)) OVER () FROM events INDEXED BY events_placement WHERE name = 'RV_Completed'
            GROUP BY placement ORDER BY 2 DESC, 1 LIMIT {FigureQueries.PLACEMENTS_SHOWN}
            """,
        EventTypes: $"SELECT name, COUNT(*), COUNT(*) OVER (), SUM(COUNT(*)) OVER () FROM events INDEXED BY events_by_name_session GROUP BY name ORDER BY 2 DESC, 1 LIMIT {FigureQueries.EVENT_TYPES_SHOWN}",
        Totals: """
            SELECT sessions.n, sessions.players,
                (SELECT COUNT(*) FROM events INDEXED BY events_by_name_session WHERE name = 'Level_Up'),
                (SELECT COUNT(*) FROM events INDEXED BY events_by_name_session WHERE name = 'Ad_Shown'),
                (SELECT COUNT(*) FROM events INDEXED BY events_by_name_session WHERE name = 'Ad_Clicked'),
                (SELECT COUNT(*) FROM events INDEXED BY events_by_name_session WHERE name = 'RV_Shown'),
                (SELECT COUNT(*) FROM events INDEXED BY events_by_name_session WHERE name = 'RV_Completed')
            FROM (SELECT COUNT(*) AS n, COUNT(DISTINCT device) AS players FROM dashboard_sessions) AS sessions
            """,
        Latest: $"""
            WITH latest AS (SELECT device, session, started FROM dashboard_sessions ORDER BY started DESC, device, session DESC LIMIT @limit)
            SELECT l.device, l.session, COUNT(*),
                MAX(CASE WHEN e.name = 'Session_End' THEN {LENGTH} END),
                MIN(CASE WHEN e.name = 'Level_Up' THEN {LEVEL} END), MAX(CASE WHEN e.name = 'Level_Up' THEN {LEVEL} END),
                SUM(e.name = 'Level_Up'), SUM(e.name = 'Ad_Shown'), SUM(e.name = 'Ad_Clicked'), SUM(e.name = 'RV_Shown'), SUM(e.name = 'RV_Completed')
            FROM latest l JOIN events e INDEXED BY events_by_session ON e.device = l.device AND e.session = l.session
            GROUP BY l.device, l.session, l.started ORDER BY l.started DESC, l.device, l.session DESC
            """);

    /// <summary>
    /// The dashboard's figures, aggregated by SQLite on a read-only connection of its own, so they are read
    /// beside the collector's writer (WAL) from one snapshot.
    /// </summary>
    public DashboardFigures ReadFigures(int latestSessions)
    {
        using var connection = Open(_path, SqliteOpenMode.ReadOnly);
        using var transaction = connection.BeginTransaction(deferred: true);
        return QUERIES.Read(connection, transaction, latestSessions);
    }

    private void MakeFigureIndexes()
    {
        foreach (var index in FIGURE_INDEXES)
        {
            Execute(index);
        }
    }
}
