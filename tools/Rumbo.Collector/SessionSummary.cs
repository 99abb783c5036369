/*
 * Condenses stored events into one record per device and session, and lays the records out as a
 * text table. Read leaves the counting to a single grouped SQL query and only maps its columns;
 * Format works on the finished list and needs no database. A missing length or level stays null
 * all the way, so that the table can tell it from zero.
 */
using System.Globalization;
using System.Text;

namespace Rumbo.Collector;

/// <summary>One session as the stored events tell it.</summary>
public sealed record SessionSummary(
    string Device,
    int Session,
    int Events,
    int? LengthSeconds,
    int? FirstLevel,
    int? HighestLevel,
    int LevelUps,
    int Interstitials,
    int Clicks,
    int Videos,
    int Rewards)
{
    /// <summary>Every session in the store, by device and session number.</summary>
    public static IReadOnlyList<SessionSummary> Read(EventStore store)
    {
        // In the query, a CASE without ELSE gives NULL for other events, and MAX and MIN skip
        // NULLs, so a session without such an event yields NULL. A comparison is 1 or 0 in SQLite,
        // so its SUM is a count. Level_Up events with levels 4, 5 and 6 give 4, 6 and 3.
        using var command = store.Connection.CreateCommand();
        // The longest "Session_End" is the session's length: a session paused for less than two minutes
        // ends twice, and the later end counts from the same start.
        command.CommandText = """
            SELECT device, session, COUNT(*),
                   MAX(CASE WHEN name = 'Session_End' THEN json_extract(properties, '$.SessionLength') END),
                   MIN(CASE WHEN name = 'Level_Up' THEN json_extract(properties, '$.Level') END),
                   MAX(CASE WHEN name = 'Level_Up' THEN json_extract(properties, '$.Level') END),
                   SUM(name = 'Level_Up'), SUM(name = 'Ad_Shown'), SUM(name = 'Ad_Clicked'),
                   SUM(name = 'RV_Shown'), SUM(name = 'RV_Completed')
            FROM events
            GROUP BY device, session
            ORDER BY device, session
            """;
        using var reader = command.ExecuteReader();
        var sessions = new List<SessionSummary>();
        while (reader.Read())
        {
            // Columns are read by position, so the query's order and these indexes must change
            // together. Only 3 to 5 can be NULL when a session lacks the event; the counts can't,
            // as each group has at least one row.
            sessions.Add(new SessionSummary(
                reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2),
                reader.IsDBNull(3) ? null : reader.GetInt32(3),
                reader.IsDBNull(4) ? null : reader.GetInt32(4),
                reader.IsDBNull(5) ? null : reader.GetInt32(5),
                reader.GetInt32(6), reader.GetInt32(7), reader.GetInt32(8), reader.GetInt32(9), reader.GetInt32(10)));
        }

        return sessions;
    }

    /// <summary>A table for the terminal: one line per session.</summary>
    public static string Format(IReadOnlyList<SessionSummary> sessions)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{sessions.Count} session(s)\n");
        text.Append("device        session  events  length   levels reached     interstitials  clicks  videos  rewards\n");
        foreach (var s in sessions)
        {
            // Only the first 12 characters fit the column, so devices that share them look the
            // same here, though they stay separate rows.
            var device = s.Device.Length > 12 ? s.Device[..12] : s.Device;
            // No stored end shows as "open", while a length of zero shows as "0 s".
            var length = s.LengthSeconds is { } seconds ? seconds.ToString(CultureInfo.InvariantCulture) + " s" : "open";
            // With the numbers 4, 6 and 3 this reads "4..6 (3 up)".
            var levels = s.HighestLevel is { } high
                ? $"{s.FirstLevel}..{high} ({s.LevelUps} up)"
                : "none";
            // A negative width pads on the right, a positive one on the left. The widths match the
            // heading above, so change both together; a longer value is not cut but pushes its row
            // out of line.
            text.Append(CultureInfo.InvariantCulture,
                $"{device,-12}  {s.Session,7}  {s.Events,6}  {length,-7}  {levels,-17}  {s.Interstitials,13}  {s.Clicks,6}  {s.Videos,6}  {s.Rewards,7}\n");
        }

        return text.ToString();
    }
}
