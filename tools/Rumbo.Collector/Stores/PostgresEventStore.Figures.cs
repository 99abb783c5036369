using Npgsql;
using Rumbo.Collector.Dashboard;

namespace Rumbo.Collector.Stores;

public sealed partial class PostgresEventStore
{
    // Version 2: what the dashboard reads from the properties, parsed once when an event is stored (PostgreSQL's
    // json is text, parsed again at every read, which over a million events is seconds), and an index that holds
    // the values beside each event's name and session. The guards keep every cast from failing, whatever a client
    // sent, since a failing expression would refuse the whole batch.
    private const string FIGURES_UPGRADE = $"""
        ALTER TABLE events
            ADD COLUMN figure_level bigint GENERATED ALWAYS AS (CASE WHEN name = 'Level_Up' THEN trunc({LEVEL})::bigint END) STORED,
            ADD COLUMN figure_length float8 GENERATED ALWAYS AS (CASE WHEN name = 'Session_End' THEN {LENGTH} END) STORED,
            ADD COLUMN figure_placement text GENERATED ALWAYS AS (CASE WHEN name = 'RV_Completed' THEN {PLACEMENT} END) STORED;
        CREATE INDEX events_by_name_session ON events (name, device, session, received_at) INCLUDE (figure_level, figure_length, figure_placement);
        """;

    // A property as a number (a JSON number of at most 20 characters and no exponent, which any float8 holds),
    // clamped far beyond any real level or length; anything else is null.
    private const string LEVEL = "CASE WHEN json_typeof(properties -> 'Level') = 'number' AND length(properties ->> 'Level') <= 20 " +
        "AND strpos(lower(properties ->> 'Level'), 'e') = 0 THEN LEAST(GREATEST((properties ->> 'Level')::float8, -1e15), 1e15) END";

    private const string LENGTH = "CASE WHEN json_typeof(properties -> 'SessionLength') = 'number' AND length(properties ->> 'SessionLength') <= 20 " +
        "AND strpos(lower(properties ->> 'SessionLength'), 'e') = 0 THEN LEAST(GREATEST((properties ->> 'SessionLength')::float8, -1e15), 1e15) END";

    private const string PLACEMENT = "CASE WHEN json_typeof(properties -> 'TriggeredBy') = 'string' THEN properties ->> 'TriggeredBy' END";

    private static readonly FigureQueries QUERIES = new(
        Sessions: """
            CREATE TEMPORARY TABLE dashboard_sessions ON COMMIT DROP AS
            SELECT device, session, MIN(received_at) AS started, (MIN(received_at) AT TIME ZONE 'UTC')::date AS day
            FROM events WHERE name = 'Session_Start' GROUP BY device, session;
            ANALYZE dashboard_sessions;
            CREATE TEMPORARY TABLE dashboard_names ON COMMIT DROP AS SELECT name, COUNT(*) AS n FROM events GROUP BY name;
            """,
        Days: $"""
            SELECT day - DATE '0001-01-01', COUNT(*), COUNT(DISTINCT device) FROM dashboard_sessions
            GROUP BY day ORDER BY day DESC LIMIT {FigureQueries.DAYS_SHOWN}
            """,
        Lengths: $"""
            SELECT {FigureQueries.LengthBucket("length")} AS bucket, COUNT(*), SUM(length) FROM (
                SELECT MAX(figure_length) AS length FROM events WHERE name = 'Session_End' GROUP BY device, session) AS ended
            WHERE length IS NOT NULL GROUP BY bucket
            """,
        Return: """
            WITH marked AS (SELECT device, day, MIN(day) OVER (PARTITION BY device) AS first FROM dashboard_sessions),
            players AS (SELECT first, bool_or(day = first + 1) AS day1, bool_or(day = first + 7) AS day7 FROM marked GROUP BY device, first)
            SELECT COUNT(*) FILTER (WHERE first + 1 <= l.day), COUNT(*) FILTER (WHERE day1),
                COUNT(*) FILTER (WHERE first + 7 <= l.day), COUNT(*) FILTER (WHERE day7)
            FROM players, (SELECT MAX(day) AS day FROM dashboard_sessions) AS l
            """,
        Levels: $"""
            SELECT level, COUNT(*) FROM (SELECT MAX(figure_level) AS level FROM events WHERE name = 'Level_Up' GROUP BY device) AS players
            WHERE level IS NOT NULL GROUP BY level
            """,
        Placements: $"""
            SELECT placement, n, COUNT(*) OVER (), SUM(n) OVER () FROM (
                SELECT figure_placement AS placement, COUNT(*) AS n FROM events WHERE name = 'RV_Completed' GROUP BY 1) AS placements
            ORDER BY n DESC, placement COLLATE "C" LIMIT {FigureQueries.PLACEMENTS_SHOWN}
            """,
        EventTypes: $"""
            SELECT name, n, COUNT(*) OVER (), SUM(n) OVER () FROM dashboard_names
            ORDER BY n DESC, name COLLATE "C" LIMIT {FigureQueries.EVENT_TYPES_SHOWN}
            """,
        Totals: """
            SELECT sessions.n, sessions.players,
                (SELECT n FROM dashboard_names WHERE name = 'Level_Up'), (SELECT n FROM dashboard_names WHERE name = 'Ad_Shown'),
                (SELECT n FROM dashboard_names WHERE name = 'Ad_Clicked'), (SELECT n FROM dashboard_names WHERE name = 'RV_Shown'),
                (SELECT n FROM dashboard_names WHERE name = 'RV_Completed')
            FROM (SELECT COUNT(*) AS n, COUNT(DISTINCT device) AS players FROM dashboard_sessions) AS sessions
            """,
        Latest: $"""
            WITH latest AS (SELECT device, session, started FROM dashboard_sessions ORDER BY started DESC, device COLLATE "C", session DESC LIMIT @limit)
            SELECT l.device, l.session, COUNT(*),
                MAX(e.figure_length), MIN(e.figure_level), MAX(e.figure_level),
                COUNT(*) FILTER (WHERE e.name = 'Level_Up'), COUNT(*) FILTER (WHERE e.name = 'Ad_Shown'), COUNT(*) FILTER (WHERE e.name = 'Ad_Clicked'),
                COUNT(*) FILTER (WHERE e.name = 'RV_Shown'), COUNT(*) FILTER (WHERE e.name = 'RV_Completed')
            FROM latest l JOIN events e ON e.device = l.device AND e.session = l.session
            GROUP BY l.device, l.session, l.started ORDER BY l.started DESC, l.device COLLATE "C", l.session DESC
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
}
