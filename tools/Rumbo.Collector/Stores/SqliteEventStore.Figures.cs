using Microsoft.Data.Sqlite;
using Rumbo.Collector.Dashboard;

namespace Rumbo.Collector.Stores;

public sealed partial class SqliteEventStore
{
    private static readonly FigureQueries QUERIES = new(
        Sessions: $"""
            CREATE TEMP TABLE dashboard_sessions AS
            SELECT device, session, MIN(received_at) AS started, COUNT(*) AS events,
                MAX({Number("Session_End", "SessionLength")}) AS length,
                MIN(CAST({Number("Level_Up", "Level")} AS INTEGER)) AS first_level,
                MAX(CAST({Number("Level_Up", "Level")} AS INTEGER)) AS highest_level,
                SUM(name = 'Level_Up') AS level_ups, SUM(name = 'Ad_Shown') AS interstitials, SUM(name = 'Ad_Clicked') AS clicks,
                SUM(name = 'RV_Shown') AS videos, SUM(name = 'RV_Completed') AS rewards,
                SUM(CASE WHEN name IN ('Session_End', 'Level_Up') THEN CASE WHEN json_valid(properties) THEN json_type(properties) <> 'object' ELSE 1 END ELSE 0 END) AS damaged
            FROM events GROUP BY device, session
            """,
        Days: $"""
            SELECT substr(started, 1, 10) AS day, COUNT(*), COUNT(DISTINCT device) FROM dashboard_sessions
            GROUP BY day ORDER BY day DESC LIMIT {FigureQueries.DAYS_SHOWN}
            """,
        Lengths: $"SELECT {FigureQueries.LengthBucket("length")} AS bucket, COUNT(*) FROM dashboard_sessions WHERE length IS NOT NULL GROUP BY bucket",
        Return: """
            WITH active AS (SELECT DISTINCT device, substr(started, 1, 10) AS day FROM dashboard_sessions),
            firsts AS (SELECT device, MIN(day) AS first FROM active GROUP BY device),
            latest AS (SELECT MAX(day) AS day FROM active),
            players AS (
                SELECT f.first, MAX(a.day = date(f.first, '+1 day')) AS day1, MAX(a.day = date(f.first, '+7 days')) AS day7
                FROM firsts f JOIN active a ON a.device = f.device GROUP BY f.device, f.first)
            SELECT SUM(date(p.first, '+1 day') <= l.day), SUM(p.day1), SUM(date(p.first, '+7 days') <= l.day), SUM(p.day7)
            FROM players p, latest l
            """,
        Levels: "SELECT level, COUNT(*) FROM (SELECT MAX(highest_level) AS level FROM dashboard_sessions GROUP BY device) GROUP BY level",
        Placements: $"""
            SELECT {Text("TriggeredBy")} AS placement, COUNT(*), COUNT(*) OVER () FROM events WHERE name = 'RV_Completed'
            GROUP BY placement ORDER BY 2 DESC, 1 LIMIT {FigureQueries.PLACEMENTS_SHOWN}
            """,
        EventTypes: $"SELECT name, COUNT(*), COUNT(*) OVER () FROM events GROUP BY name ORDER BY 2 DESC, 1 LIMIT {FigureQueries.EVENT_TYPES_SHOWN}",
        Totals: """
            SELECT COUNT(*), COUNT(DISTINCT device), SUM(events), COUNT(length), AVG(length), SUM(level_ups), SUM(interstitials),
                SUM(clicks), SUM(videos), SUM(rewards), SUM(damaged)
            FROM dashboard_sessions
            """,
        Latest: """
            SELECT device, session, events, length, first_level, highest_level, level_ups, interstitials, clicks, videos, rewards
            FROM dashboard_sessions ORDER BY started DESC, device, session DESC LIMIT @limit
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

    // A property of one event's rows as a number, clamped far beyond any real level or length; anything else
    // (another event, damaged properties, a text) is null. Nested CASEs, since only they promise the order.
    private static string Number(string eventName, string key) =>
        $"CASE WHEN name = '{eventName}' THEN CASE WHEN json_valid(properties) THEN CASE WHEN json_type(properties, '$.{key}') IN ('integer', 'real') " +
        $"THEN max(min(json_extract(properties, '$.{key}'), 1e15), -1e15) END END END";

    private static string Text(string key) =>
        $"CASE WHEN json_valid(properties) THEN CASE WHEN json_type(properties, '$.{key}') = 'text' THEN json_extract(properties, '$.{key}') END END";
}
