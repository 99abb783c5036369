/*
 * Turns one set of dashboard figures into a complete HTML document, held in memory as a string.
 * Render writes the head and a line of metadata, then wraps one SVG chart after another in a card,
 * and ends with the totals and the table of latest sessions. Each chart method shapes its part of
 * the figures into labels, series or rows and leaves the drawing to SvgChart. Nothing is kept
 * between calls, so DashboardServer can render two requests at once. Numbers are formatted with
 * the invariant culture, so the page reads the same whatever the machine's locale.
 */
using System.Globalization;
using System.Text;

namespace Rumbo.Collector.Dashboard;

/// <summary>
/// The dashboard as one HTML page: the charts drawn here as inline SVG, the summary's totals and its latest
/// sessions beside them. The page has no script and loads nothing; every text from an event is escaped.
/// </summary>
public static class DashboardPage
{
    /// <summary>Rows at most in the levels funnel; a wider range of levels is shown in steps.</summary>
    public const int FUNNEL_ROWS = 30;

    /// <summary>
    /// Sessions keep this colour in both the per-day and the lengths chart, so a change here shows
    /// in both.
    /// </summary>
    private const string SESSIONS = "#3b7dd8";
    private const string PLAYERS = "#e8833a";

    /// <summary>
    /// Must stay inline: the policy DashboardServer sends allows inline styles but no stylesheet or
    /// font loaded from elsewhere. It is appended as plain text, not interpolated, so the CSS
    /// braces need no doubling. The class "grid" has two uses, the flex container in the page and
    /// the stroke of lines inside an SVG.
    /// </summary>
    private const string STYLE = """
        body { font: 14px/1.4 "DejaVu Sans", sans-serif; margin: 16px 24px; color: #222; background: #f6f7f9; }
        h1 { font-size: 20px; margin: 0 0 4px; } h2 { font-size: 17px; margin: 20px 0 8px; } caption { text-align: left; font-weight: bold; padding: 4px 0; } .meta { color: #666; margin-bottom: 16px; }
        .grid { display: flex; flex-wrap: wrap; gap: 16px; align-items: flex-start; }
        .card { background: #fff; border: 1px solid #dde1e6; border-radius: 6px; padding: 4px; }
        svg .title { font-weight: bold; font-size: 15px; } svg text { font-size: 12px; fill: #333; }
        svg .grid { stroke: #e3e6ea; } svg .note { fill: #777; font-style: italic; }
        table { border-collapse: collapse; background: #fff; } td, th { border: 1px solid #dde1e6; padding: 2px 8px; text-align: right; }
        th { background: #eef1f4; } td.device { text-align: left; font-family: monospace; }
        dl.totals { display: grid; grid-template-columns: auto auto; gap: 2px 16px; background: #fff; padding: 8px 12px; border: 1px solid #dde1e6; border-radius: 6px; }
        dl.totals dt { color: #555; } dl.totals dd { margin: 0; text-align: right; font-weight: bold; }
        """;

    /// <summary>
    /// The time in "took" covers only reading the figures, since the caller takes it before
    /// rendering starts. "at" may carry any offset; it is converted to UTC before it is printed.
    /// </summary>
    public static string Render(DashboardFigures figures, string storeDescription, DateTimeOffset at, TimeSpan took)
    {
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Rumbo analytics</title>")
            .Append("<style>").Append(STYLE).Append("</style></head><body>")
            .Append("<h1>Rumbo analytics</h1>")
            .Append(CultureInfo.InvariantCulture, $"<div class=\"meta\">{SvgChart.Text(storeDescription, 200)}; figures of {at.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC, read in {took.TotalMilliseconds:N0} ms. Days are UTC days; a player is a device, and a session counts from its &quot;Session_Start&quot;.</div>")
            .Append("<div class=\"grid\">");
        // The order of these calls is the order of the cards on the page. The grid they sit in is
        // closed before Summary, which opens and closes a grid of its own.
        Card(page, PerDay(figures));
        Card(page, Lengths(figures));
        Card(page, Return(figures.Return));
        Card(page, Funnel(figures));
        Card(page, Videos(figures));
        Card(page, Types(figures));
        page.Append("</div>");
        Summary(page, figures);
        return page.Append("</body></html>\n").ToString();
    }

    /// <summary>
    /// The chart goes in as raw markup, so pass only finished SVG here, never text from an event.
    /// </summary>
    private static void Card(StringBuilder page, string svg) => page.Append("<div class=\"card\">").Append(svg).Append("</div>");

    private static string PerDay(DashboardFigures figures)
    {
        // Every day from the first to the last shown, so a day without sessions is a gap, not skipped.
        var labels = new List<string>();
        var sessions = new List<double>();
        var players = new List<double>();
        if (figures.Days.Count > 0)
        {
            // Relies on the store giving days in ascending order and each day once: a repeated day
            // would throw here, and a descending list would leave the loop below with nothing to
            // draw.
            var byDay = figures.Days.ToDictionary(d => d.Day);
            for (var day = figures.Days[0].Day; day <= figures.Days[^1].Day; day = day.AddDays(1))
            {
                labels.Add(day.ToString("MM-dd", CultureInfo.InvariantCulture));
                sessions.Add(byDay.TryGetValue(day, out var d) ? d.Sessions : 0);
                // For a day missing from the dictionary the lookup above left d null, so players
                // becomes 0 just as sessions did. All three lists grow together and stay the same
                // length.
                players.Add(d?.Players ?? 0);
            }
        }

        return SvgChart.Columns("sessions-per-day", "Sessions and players per day", labels,
            [new SvgChart.Series("sessions", SESSIONS, sessions), new SvgChart.Series("players", PLAYERS, players)]);
    }

    private static string Lengths(DashboardFigures figures)
    {
        var labels = figures.SessionLengths.Select(b => b.Label ?? "").ToList();
        return SvgChart.Columns("session-lengths", "Session lengths (sessions that ended)", labels,
            [new SvgChart.Series("sessions", SESSIONS, figures.SessionLengths.Select(b => (double)b.Count).ToList())]);
    }

    private static string Return(ReturnFigures back)
    {
        var rows = new List<SvgChart.Row>();
        Add("day 1", back.Day1Returned, back.Day1Players);
        Add("day 7", back.Day7Returned, back.Day7Players);
        return SvgChart.Bars("return", "Players back on day 1 and day 7", rows,
            "Of the players whose first day lies that far before the last day with a session.",
            "No player's first day lies a day before the last day with a session yet.");

        void Add(string label, long returned, long players)
        {
            // Without this check an empty group would divide by zero; its row is left out instead.
            if (players > 0)
            {
                var share = 100.0 * returned / players;
                // A share of 0 is handed over as 0.001 while its text still says 0%. With 3 of 12
                // back, the row has the value 25 and reads "25% (3 of 12)".
                rows.Add(new SvgChart.Row(label, Math.Max(share, 0.001), string.Create(CultureInfo.InvariantCulture, $"{share:0}% ({returned:N0} of {players:N0})")));
            }
        }
    }

    private static string Funnel(DashboardFigures figures)
    {
        // Levels below 1 get no row, but dropping them does not lower the "all players" count,
        // which comes from the totals.
        var levels = figures.Levels.Where(l => l.Level >= 1).OrderByDescending(l => l.Level).ToList();
        var rows = new List<SvgChart.Row>();
        var all = figures.Totals.Players;
        if (levels.Count > 0 && all > 0)
        {
            rows.Add(new SvgChart.Row("all players", all, all.ToString("N0", CultureInfo.InvariantCulture)));
            var low = levels[^1].Level;
            var high = levels[0].Level;
            // One of the rows is taken by "all players", hence the minus 1. Levels 1 to 100 give
            // 100 / 29, rounded up to a step of 4.
            var step = Math.Max(1, (long)Math.Ceiling((high - low + 1) / (double)(FUNNEL_ROWS - 1)));
            var shown = new List<SvgChart.Row>();
            var reached = 0L;
            // Starts at the highest level that is a whole number of steps above the lowest, so the
            // last row is exactly the lowest level. For 1 to 100 in steps of 4 it runs 97, 93,
            // down to 1, which is 25 rows, and row 97 also takes in levels 98 to 100.
            var next = 0;
            // From the top level down, each row counts the players whose highest level is at least its own.
            for (var level = low + ((high - low) / step * step); level >= low; level -= step)
            {
                while (next < levels.Count && levels[next].Level >= level)
                {
                    // Neither the index nor the sum is reset between rows, so each entry is added
                    // once. With 2 players at level 5, 1 at level 3 and 4 at level 1, the rows
                    // from 5 down to 1 read 2, 2, 3, 3, 7.
                    reached += levels[next++].Players;
                }

                shown.Add(new SvgChart.Row(string.Create(CultureInfo.InvariantCulture, $"level {level}"), reached,
                    string.Create(CultureInfo.InvariantCulture, $"{reached:N0} ({100.0 * reached / all:0}%)")));
            }

            // Counted from the top but shown from the lowest level, so the bars shrink going down
            // from "all players".
            shown.Reverse();
            rows.AddRange(shown);
        }

        return SvgChart.Bars("levels", "Levels players reach", rows, levels.Count > 0 ? "By the highest \"Level_Up\" each player sent." : null);
    }

    private static string Videos(DashboardFigures figures)
    {
        var sessions = figures.Totals.Sessions;
        var rows = new List<SvgChart.Row>();
        // Row divides by the number of sessions, so it may only be called when there are any.
        if (sessions > 0 && (figures.Totals.Videos > 0 || figures.Placements.Count > 0))
        {
            rows.Add(Row("videos shown", figures.Totals.Videos));
            foreach (var placement in figures.Placements)
            {
                rows.Add(Row(placement.Label ?? "(no placement)", placement.Count));
            }
        }

        var note = figures.MorePlacements > 0
            ? string.Create(CultureInfo.InvariantCulture, $"Rewards by placement; {figures.MorePlacements:N0} more placement(s) not shown.")
            : "Below it, rewards earned by the placement that offered them.";
        return SvgChart.Bars("videos", "Rewarded videos per session", rows, rows.Count > 0 ? note : null);

        // The bar's value is the average per session: 30 videos in 12 sessions give 2.5, shown as
        // "2.50 (30)".
        SvgChart.Row Row(string label, long count) =>
            new(label, (double)count / sessions, string.Create(CultureInfo.InvariantCulture, $"{(double)count / sessions:0.00} ({count:N0})"));
    }

    private static string Types(DashboardFigures figures)
    {
        var rows = figures.EventTypes.Select(t => new SvgChart.Row(t.Label ?? "", t.Count, t.Count.ToString("N0", CultureInfo.InvariantCulture))).ToList();
        var note = figures.MoreEventTypes > 0 ? string.Create(CultureInfo.InvariantCulture, $"{figures.MoreEventTypes:N0} more type(s) not shown.") : null;
        return SvgChart.Bars("event-types", "Events per type", rows, note);
    }

    private static void Summary(StringBuilder page, DashboardFigures figures)
    {
        var t = figures.Totals;
        page.Append("<h2>Summary</h2><div class=\"grid\"><dl class=\"totals\" id=\"totals\">");
        Total("sessions", t.Sessions);
        Total("players", t.Players);
        Total("events", t.Events);
        page.Append(CultureInfo.InvariantCulture,
            $"<dt>mean length</dt><dd>{(t.MeanLengthSeconds is { } mean ? string.Create(CultureInfo.InvariantCulture, $"{mean:0} s ({t.SessionsWithLength:N0} ended)") : "none ended")}</dd>");
        Total("level-ups", t.LevelUps);
        Total("interstitials", t.Interstitials);
        Total("clicks", t.Clicks);
        Total("videos", t.Videos);
        Total("rewards", t.Rewards);
        page.Append("</dl>");
        page.Append(CultureInfo.InvariantCulture, $"<table id=\"sessions\"><caption>The latest {figures.LatestSessions.Count} session(s)</caption><tr>")
            .Append("<th>device</th><th>session</th><th>events</th><th>length</th><th>levels reached</th><th>interstitials</th><th>clicks</th><th>videos</th><th>rewards</th></tr>");
        foreach (var s in figures.LatestSessions)
        {
            // A session without a length is shown as "open" rather than as 0 s.
            var length = s.LengthSeconds is { } seconds ? seconds.ToString(CultureInfo.InvariantCulture) + " s" : "open";
            // First level 3, highest 7 and 5 level-ups read "3..7 (5 up)".
            var levels = s.HighestLevel is { } high ? string.Create(CultureInfo.InvariantCulture, $"{s.FirstLevel}..{high} ({s.LevelUps} up)") : "none";
            page.Append(CultureInfo.InvariantCulture,
                $"<tr><td class=\"device\" title=\"{SvgChart.Text(s.Device, 200)}\">{SvgChart.Text(s.Device, 12)}</td><td>{s.Session}</td><td>{s.Events}</td><td>{length}</td><td>{levels}</td><td>{s.Interstitials}</td><td>{s.Clicks}</td><td>{s.Videos}</td><td>{s.Rewards}</td></tr>");
        }

        page.Append("</table></div>");

        // The label is written unescaped, which holds only while callers pass fixed words.
        void Total(string label, long value) => page.Append(CultureInfo.InvariantCulture, $"<dt>{label}</dt><dd>{value:N0}</dd>");
    }
}
