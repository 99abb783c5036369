using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Rumbo.Collector.Dashboard;

/// <summary>
/// The dashboard's queries in one store's dialect, in the order they run. <see cref="Sessions"/> builds the
/// temporary table <c>dashboard_sessions</c> (each session's device, number, start and UTC day, from its
/// "Session_Start"); <see cref="Days"/> answers (day number, sessions, players), <see cref="Lengths"/> (bucket,
/// sessions, their seconds), <see cref="Levels"/> (highest level, players), <see cref="Placements"/> and
/// <see cref="EventTypes"/> (label, count, labels in all, events in all), <see cref="Totals"/> (sessions, players,
/// then the events "Level_Up", "Ad_Shown", "Ad_Clicked", "RV_Shown", "RV_Completed"), and <see cref="Latest"/>
/// the summary's columns for the latest sessions.
/// None of them reads more than the rows of the events it counts, through indexes made for it.
/// </summary>
public sealed record FigureQueries(
    string Sessions,
    string Days,
    string Lengths,
    string Return,
    string Levels,
    string Placements,
    string EventTypes,
    string Totals,
    string Latest)
{
    /// <summary>Days drawn on the per-day chart: the latest ones.</summary>
    public const int DAYS_SHOWN = 60;

    /// <summary>Placements and event types drawn; the rest are counted.</summary>
    public const int PLACEMENTS_SHOWN = 20;

    public const int EVENT_TYPES_SHOWN = 30;

    /// <summary>The upper bounds (exclusive, in seconds) of the session-length buckets; the last bucket is open.</summary>
    public static readonly IReadOnlyList<int> LENGTH_BOUNDS = [10, 30, 60, 180, 600, 1800, 3600];

    /// <summary>The buckets' names, one more than the bounds.</summary>
    public static readonly IReadOnlyList<string> LENGTH_LABELS = ["< 10 s", "10–30 s", "30–60 s", "1–3 min", "3–10 min", "10–30 min", "30–60 min", "≥ 1 h"];

    /// <summary>A CASE that numbers the bucket of <paramref name="length"/> (0 for the shortest).</summary>
    public static string LengthBucket(string length)
    {
        var sql = new StringBuilder("CASE");
        for (var i = 0; i < LENGTH_BOUNDS.Count; i++)
        {
            sql.Append(CultureInfo.InvariantCulture, $" WHEN {length} < {LENGTH_BOUNDS[i]} THEN {i}");
        }

        return sql.Append(CultureInfo.InvariantCulture, $" ELSE {LENGTH_BOUNDS.Count} END").ToString();
    }

    /// <summary>Runs every query inside the caller's transaction (one snapshot) and reads the figures.</summary>
    public DashboardFigures Read(DbConnection connection, DbTransaction transaction, int latestSessions)
    {
        Execute(connection, transaction, Sessions);

        var days = new List<DayFigures>();
        foreach (var row in Rows(connection, transaction, Days))
        {
            // Days come as day numbers (days since 0001-01-01); a received time the store could not read as a day is left out.
            if (!row.IsDBNull(0) && Whole(row, 0) is >= 0 and <= 3_652_058 and var day)
            {
                days.Add(new DayFigures(DateOnly.FromDayNumber((int)day), Whole(row, 1), Whole(row, 2)));
            }
        }

        days.Reverse();

        var lengths = new long[LENGTH_BOUNDS.Count + 1];
        long ended = 0;
        var seconds = 0.0;
        foreach (var row in Rows(connection, transaction, Lengths))
        {
            lengths[Math.Clamp((int)Whole(row, 0), 0, LENGTH_BOUNDS.Count)] += Whole(row, 1);
            ended += Whole(row, 1);
            seconds += Real(row, 2) ?? 0;
        }

        ReturnFigures? back = null;
        foreach (var row in Rows(connection, transaction, Return))
        {
            back = new ReturnFigures(Whole(row, 0), Whole(row, 1), Whole(row, 2), Whole(row, 3));
        }

        var levels = new List<LevelReached>();
        foreach (var row in Rows(connection, transaction, Levels))
        {
            levels.Add(new LevelReached(row.IsDBNull(0) ? 0 : Whole(row, 0), Whole(row, 1)));
        }

        levels.Sort((a, b) => a.Level.CompareTo(b.Level));
        var (placements, morePlacements) = Counted(connection, transaction, Placements, PLACEMENTS_SHOWN, out _);
        var (types, moreTypes) = Counted(connection, transaction, EventTypes, EVENT_TYPES_SHOWN, out var events);

        SummaryTotals? totals = null;
        foreach (var row in Rows(connection, transaction, Totals))
        {
            totals = new SummaryTotals(Whole(row, 0), Whole(row, 1), events, ended, ended > 0 ? seconds / ended : null,
                Whole(row, 2), Whole(row, 3), Whole(row, 4), Whole(row, 5), Whole(row, 6));
        }

        var latest = new List<SessionSummary>();
        using (var command = Command(connection, transaction, Latest))
        {
            var limit = command.CreateParameter();
            limit.ParameterName = "limit";
            limit.Value = latestSessions;
            command.Parameters.Add(limit);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                latest.Add(new SessionSummary(reader.GetString(0), (int)Whole(reader, 1), (int)Whole(reader, 2), Real(reader, 3),
                    reader.IsDBNull(4) ? null : Whole(reader, 4), reader.IsDBNull(5) ? null : Whole(reader, 5),
                    (int)Whole(reader, 6), (int)Whole(reader, 7), (int)Whole(reader, 8), (int)Whole(reader, 9), (int)Whole(reader, 10)));
            }
        }

        var buckets = new List<CountedLabel>(lengths.Length);
        for (var i = 0; i < lengths.Length; i++)
        {
            buckets.Add(new CountedLabel(LENGTH_LABELS[i], lengths[i]));
        }

        return new DashboardFigures(days, buckets, back ?? new ReturnFigures(0, 0, 0, 0), levels, placements, morePlacements, types, moreTypes,
            totals ?? new SummaryTotals(0, 0, 0, 0, null, 0, 0, 0, 0, 0), latest);
    }

    // Rows of (label, count, number of labels in all, sum of all counts), the largest counts first.
    private static (List<CountedLabel> Shown, int More) Counted(DbConnection connection, DbTransaction transaction, string sql, int shown, out long sum)
    {
        var labels = new List<CountedLabel>();
        long all = 0;
        sum = 0;
        foreach (var row in Rows(connection, transaction, sql))
        {
            labels.Add(new CountedLabel(row.IsDBNull(0) ? null : row.GetString(0), Whole(row, 1)));
            all = Whole(row, 2);
            sum = Whole(row, 3);
        }

        return (labels, (int)Math.Max(0, Math.Min(int.MaxValue, all - Math.Min(labels.Count, shown))));
    }

    private static long Whole(DbDataReader row, int column) => row.IsDBNull(column) ? 0 : Convert.ToInt64(row.GetValue(column), CultureInfo.InvariantCulture);

    private static double? Real(DbDataReader row, int column) => row.IsDBNull(column) ? null : Convert.ToDouble(row.GetValue(column), CultureInfo.InvariantCulture);

    private static IEnumerable<DbDataReader> Rows(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = Command(connection, transaction, sql);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return reader;
        }
    }

    private static void Execute(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = Command(connection, transaction, sql);
        command.ExecuteNonQuery();
    }

    private static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.CommandTimeout = 60;
        return command;
    }
}
