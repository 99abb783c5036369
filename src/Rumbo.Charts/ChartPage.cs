/*
 * Builds the HTML report of one or more autoplay runs and saves it next to their charts. Write
 * draws the charts first, because Html needs their outcomes to choose between an image and a note.
 * Html then appends the page from top to bottom: totals, differences for exactly two runs, and
 * charts. Strings that come from runs, rows and outcomes go through Text and figures through
 * Number, which keeps markup out of the page and formats the same on any machine.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Rumbo.Autoplay;

namespace Rumbo.Charts;

/// <summary>
/// The page a maker opens after a run: <c>index.html</c> beside the charts, with the run's totals (one column
/// per run), the comparison table when there are two runs, each chart drawn, and a note for each left out.
/// </summary>
public static class ChartPage
{
    public const string FILE_NAME = "index.html";

    /// <summary>Draws the charts and writes the page; answers the charts' outcomes.</summary>
    public static IReadOnlyList<ChartOutcome> Write(IReadOnlyList<ChartRun> runs, string directory)
    {
        var charts = AutoplayCharts.Write(runs, directory);
        File.WriteAllText(Path.Combine(directory, FILE_NAME), Html(runs, charts));
        return charts;
    }

    /// <summary>
    /// Touches no file: the same runs and outcomes give the same page, so it can be checked without
    /// drawing anything.
    /// </summary>
    internal static string Html(IReadOnlyList<ChartRun> runs, IReadOnlyList<ChartOutcome> charts)
    {
        var page = new StringBuilder();
        var title = runs.Count > 1 ? "Rumbo autoplay: " + string.Join(" against ", runs.Select(r => r.Name)) : "Rumbo autoplay";
        page.AppendLine("<!DOCTYPE html>");
        page.AppendLine("<html lang=\"en\"><head><meta charset=\"utf-8\">");
        page.Append("<title>").Append(Text(title)).AppendLine("</title>");
        page.AppendLine("<style>body{font-family:sans-serif;margin:2em;color:#222}table{border-collapse:collapse;margin:1em 0}"
            + "td,th{border:1px solid #bbb;padding:.3em .7em;text-align:right}th:first-child,td:first-child{text-align:left}"
            + "tr.differs td{background:#fff3d6}img{display:block;margin:1em 0;border:1px solid #ddd}.note{color:#a33}</style>");
        page.AppendLine("</head><body>");
        page.Append("<h1>").Append(Text(title)).AppendLine("</h1>");

        page.AppendLine("<h2>Totals</h2>");
        page.Append("<table><tr><th></th>");
        foreach (var run in runs)
        {
            page.Append("<th>").Append(Text(run.Name)).Append("</th>");
        }

        page.AppendLine("</tr>");
        page.Append("<tr><td>content folder</td>");
        foreach (var run in runs)
        {
            // A run without a content folder shows a dash, the same sign Number gives for a
            // missing figure.
            page.Append("<td>").Append(Text(run.Content ?? "–")).Append("</td>");
        }

        page.AppendLine("</tr>");
        // Each entry makes one row and is evaluated once for each run, so a new total needs only a
        // new entry in TOTALS.
        foreach (var (what, value) in TOTALS)
        {
            page.Append("<tr><td>").Append(Text(what)).Append("</td>");
            foreach (var run in runs)
            {
                page.Append("<td>").Append(Text(value(run.Report))).Append("</td>");
            }

            page.AppendLine("</tr>");
        }

        page.AppendLine("</table>");

        // The table subtracts the first run from the second, so it has a meaning for exactly two;
        // their order in the list decides the sign.
        if (runs.Count == 2)
        {
            page.AppendLine("<h2>Differences</h2>");
            var rows = ComparisonTable.Rows(runs[0].Report, runs[1].Report);
            if (rows.Count == 0)
            {
                page.AppendLine("<p class=\"note\">Neither run reached 10 game minutes or a second stage: nothing to compare at the table's minutes.</p>");
            }
            else
            {
                page.Append("<table><tr><th></th><th>").Append(Text(runs[0].Name)).Append("</th><th>").Append(Text(runs[1].Name)).AppendLine("</th><th>B − A</th></tr>");
                foreach (var row in rows)
                {
                    // Rows with differing values are shaded, including one where a single run has
                    // the figure. That row's difference is a dash, as there is nothing to
                    // subtract.
                    page.Append(row.Differs ? "<tr class=\"differs\">" : "<tr>").Append("<td>").Append(Text(row.What)).Append("</td><td>")
                        .Append(Number(row.A)).Append("</td><td>").Append(Number(row.B)).Append("</td><td>").Append(Number(row.Difference)).AppendLine("</td></tr>");
                }

                page.AppendLine("</table>");
            }
        }

        page.AppendLine("<h2>Charts</h2>");
        foreach (var chart in charts)
        {
            if (chart.FileName != null)
            {
                // The source is a bare file name, so the page finds its images only while it stays
                // in the same folder as the PNGs.
                page.Append("<img src=\"").Append(Text(chart.FileName)).Append("\" alt=\"").Append(Text(chart.Title))
                    .Append("\" width=\"").Append(AutoplayCharts.WIDTH).Append("\" height=\"").Append(AutoplayCharts.HEIGHT).AppendLine("\">");
            }
            else
            {
                page.Append("<p class=\"note\">").Append(Text(chart.Note ?? chart.Title)).AppendLine("</p>");
            }
        }

        page.AppendLine("</body></html>");
        return page.ToString();
    }

    /// <summary>
    /// A report without totals gives null through each Totals lookup, and Number turns that into a
    /// dash instead of failing. The stage gets one added for the reader, but only when there are
    /// totals, so a missing stage does not become a number.
    /// </summary>
    private static readonly (string What, Func<AutoplayReport, string> Value)[] TOTALS =
    [
        ("game minutes", r => Number(r.Minutes)),
        ("seed", r => r.Seed.ToString(CultureInfo.InvariantCulture)),
        ("level", r => Number(r.Totals?.Level)),
        ("stage", r => Number(r.Totals is { } t ? t.Stage + 1 : null)),
        ("money owned", r => Number(r.Totals?.CurrencyOwned)),
        ("money collected", r => Number(r.Totals?.CurrencyCollected)),
        ("crushes", r => Number(r.Totals?.Crushes)),
        ("purchases", r => Number(r.Totals?.Purchases)),
        ("stage switches", r => Number(r.Totals?.StageSwitches)),
        ("videos watched", r => Number(r.Totals?.VideosCompleted)),
        ("boosts granted", r => Number(r.Totals?.BoostsGranted)),
        ("real seconds", r => Number(r.Totals?.WallSeconds)),
    ];

    /// <summary>
    /// The first arm that fits wins, so the larger limits must come first. 2500000000 gives 2.5e9,
    /// 12345.6 gives 12,346, 42 gives 42 and 2.346 gives 2.35. The size is tested on the absolute
    /// value, so negative differences are formatted alike.
    /// </summary>
    public static string Number(double? value) => value switch
    {
        null => "–",
        { } v when Math.Abs(v) >= 1e9 => v.ToString("0.###e0", CultureInfo.InvariantCulture),
        { } v when Math.Abs(v) >= 1e3 => v.ToString("#,0", CultureInfo.InvariantCulture),
        { } v when v == Math.Floor(v) => v.ToString("0", CultureInfo.InvariantCulture),
        { } v => v.ToString("0.##", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, which the src and alt attributes
    /// rely on.
    /// </summary>
    private static string Text(string text) => WebUtility.HtmlEncode(text);
}
