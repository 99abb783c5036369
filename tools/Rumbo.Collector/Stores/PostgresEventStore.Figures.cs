using Npgsql;
using Rumbo.Collector.Dashboard;

namespace Rumbo.Collector.Stores;

public sealed partial class PostgresEventStore
{
    private const string DAY = "(started AT TIME ZONE 'UTC')::date";

    private static readonly FigureQueries QUERIES = new(
        Sessions: $"""
            CREATE TEMPORARY TABLE dashboard_sessions ON COMMIT DROP AS
            SELECT device, session, MIN(received_at) AS started, COUNT(*) AS events,
                MAX({Number("Session_End", "SessionLength")}) AS length,
                MIN(trunc({Number("Level_Up", "Level")})::bigint) AS first_level,
                MAX(trunc({Number("Level_Up", "Level")})::bigint) AS highest_level,
                COUNT(*) FILTER (WHERE name = 'Level_Up') AS level_ups, COUNT(*) FILTER (WHERE name = 'Ad_Shown') AS interstitials,
                COUNT(*) FILTER (WHERE name = 'Ad_Clicked') AS clicks, COUNT(*) FILTER (WHERE name = 'RV_Shown') AS videos,
                COUNT(*) FILTER (WHERE name = 'RV_Completed') AS rewards,
                COUNT(*) FILTER (WHERE name IN ('Session_End', 'Level_Up') AND json_typeof(properties) <> 'object') AS damaged
            FROM events GROUP BY device, session
            """,
        Days: $"""
            SELECT to_char({DAY}, 'YYYY-MM-DD') AS day, COUNT(*), COUNT(DISTINCT device) FROM dashboard_sessions
            GROUP BY day ORDER BY day DESC LIMIT {FigureQueries.DAYS_SHOWN}
            """,
        Lengths: $"SELECT {FigureQueries.LengthBucket("length")} AS bucket, COUNT(*) FROM dashboard_sessions WHERE length IS NOT NULL GROUP BY bucket",
        Return: $"""
            WITH active AS (SELECT DISTINCT device, {DAY} AS day FROM dashboard_sessions),
            firsts AS (SELECT device, MIN(day) AS first FROM active GROUP BY device),
            latest AS (SELECT MAX(day) AS day FROM active),
            players AS (
                SELECT f.first, bool_or(a.day = f.first + 1) AS day1, bool_or(a.day = f.first + 7) AS day7
                FROM firsts f JOIN active a ON a.device = f.device GROUP BY f.device, f.first)
            SELECT COUNT(*) FILTER (WHERE p.first + 1 <= l.day), COUNT(*) FILTER (WHERE p.day1),
                COUNT(*) FILTER (WHERE p.first + 7 <= l.day), COUNT(*) FILTER (WHERE p.day7)
            FROM players p, latest l
            """,
        Levels: "SELECT level, COUNT(*) FROM (SELECT MAX(highest_level) AS level FROM dashboard_sessions GROUP BY device) AS players GROUP BY level",
        Placements: $"""
            SELECT placement, n, COUNT(*) OVER () FROM (
                SELECT {Text("TriggeredBy")} AS placement, COUNT(*) AS n FROM events WHERE name = 'RV_Completed' GROUP BY 1) AS placements
            ORDER BY n DESC, placement COLLATE "C" LIMIT {FigureQueries.PLACEMENTS_SHOWN}
            """,
        EventTypes: $"""
            SELECT name, n, COUNT(*) OVER () FROM (SELECT name, COUNT(*) AS n FROM events GROUP BY name) AS types
            ORDER BY n DESC, name COLLATE "C" LIMIT {FigureQueries.EVENT_TYPES_SHOWN}
            """,
        Totals: """
            SELECT COUNT(*), COUNT(DISTINCT device), SUM(events), COUNT(length), AVG(length), SUM(level_ups), SUM(interstitials),
                SUM(clicks), SUM(videos), SUM(rewards), SUM(damaged)
            FROM dashboard_sessions
            """,
        Latest: """
            SELECT device, session, events, length, first_level, highest_level, level_ups, interstitials, clicks, videos, rewards
            FROM dashboard_sessions ORDER BY started DESC, device COLLATE "C", session DESC LIMIT @limit
            """);

    /// <summary>
    /// The dashboard's figures, aggregated by PostgreSQL on a connection of their own from one snapshot
    /// (repeatable read), while the collectors go on writing.
    /// </summary>
    public DashboardFigures ReadFigures(int latestSessions)
    {
        using var connection = new NpgsqlConnection(_connectionString);
        connection.Open();
        using var transaction = connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        using (var memory = new NpgsqlCommand("SET LOCAL work_mem = '64MB'", connection, transaction))
        {
            // The per-session table of a million events fits in memory with this, instead of spilling to disk.
            memory.ExecuteNonQuery();
        }

        var figures = QUERIES.Read(connection, transaction, latestSessions);
        transaction.Rollback();
        return figures;
    }

    // A property of one event's rows as a number, clamped far beyond any real level or length; anything else is
    // null. The pattern keeps the cast from failing on a number too long for it (a client may send any).
    private static string Number(string eventName, string key) =>
        $"CASE WHEN name = '{eventName}' AND json_typeof(properties -> '{key}') = 'number' " +
        $"AND (properties ->> '{key}') ~ '^-?[0-9]{{1,20}}(\\.[0-9]{{1,20}})?([eE][-+]?[0-9]{{1,2}})?$' " +
        $"THEN LEAST(GREATEST((properties ->> '{key}')::float8, -1e15), 1e15) END";

    private static string Text(string key) => $"CASE WHEN json_typeof(properties -> '{key}') = 'string' THEN properties ->> '{key}' END";
}
