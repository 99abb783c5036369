using System.Globalization;
using System.Net;
using System.Text;

namespace Rumbo.Collector.Dashboard;

/// <summary>
/// Charts drawn on the server as inline SVG: no script, nothing fetched. Every text goes through
/// <see cref="Text"/>, since labels come from events and a client may send any name. Each bar is a
/// <c>rect class="bar"</c> carrying its value, so a reader (or a test) can tell a drawn chart from an empty one.
/// </summary>
public static class SvgChart
{
    public const int WIDTH = 580;

    private const int MAX_LABEL = 36;

    private const string NO_DATA = "No data yet.";

    /// <summary>One series of a column chart: a value per label.</summary>
    public sealed record Series(string Name, string Colour, IReadOnlyList<double> Values);

    /// <summary>One row of a bar chart: its label, its length and the text written at its end.</summary>
    public sealed record Row(string Label, double Value, string Shown);

    /// <summary>Text for the page, escaped and cut to a readable length (never inside a surrogate pair).</summary>
    public static string Text(string? text, int max = MAX_LABEL)
    {
        text ??= "(none)";
        if (text.Length > max)
        {
            var cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
            text = text[..cut] + "…";
        }

        var clean = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            // Control characters have no place in a label (and some are not allowed in a page at all).
            clean.Append(char.IsControl(c) ? '\uFFFD' : c);
        }

        return WebUtility.HtmlEncode(clean.ToString());
    }

    /// <summary>Columns per label, one beside the other for each series, with a value axis and a legend.</summary>
    public static string Columns(string id, string title, IReadOnlyList<string> labels, IReadOnlyList<Series> series)
    {
        var max = 0.0;
        foreach (var s in series)
        {
            foreach (var v in s.Values)
            {
                max = Math.Max(max, v);
            }
        }

        if (labels.Count == 0 || max <= 0)
        {
            return Empty(id, title);
        }

        const int height = 300, left = 48, right = 12, top = 40, bottom = 64;
        var plotWidth = WIDTH - left - right;
        var plotHeight = height - top - bottom;
        // Counts: at least 4 on the axis, so its ticks are whole numbers.
        var scale = NiceTop(Math.Max(max, 4));
        var svg = Start(id, title, height);
        Axis(svg, left, top, plotWidth, plotHeight, scale);
        var slot = (double)plotWidth / labels.Count;
        var barWidth = Math.Clamp(slot * 0.8 / series.Count, 1, 40);
        var every = Math.Max(1, (int)Math.Ceiling(labels.Count / (plotWidth / 56.0)));
        for (var i = 0; i < labels.Count; i++)
        {
            var x0 = left + (i * slot) + ((slot - (barWidth * series.Count)) / 2);
            for (var s = 0; s < series.Count; s++)
            {
                var value = series[s].Values[i];
                var h = value / scale * plotHeight;
                svg.Append(CultureInfo.InvariantCulture,
                    $"<rect class=\"bar\" data-value=\"{value}\" x=\"{x0 + (s * barWidth):0.#}\" y=\"{top + plotHeight - h:0.#}\" width=\"{Math.Max(0.5, barWidth - 1):0.#}\" height=\"{h:0.#}\" fill=\"{series[s].Colour}\"><title>{Text(labels[i])}: {value:N0} {Text(series[s].Name)}</title></rect>");
            }

            if (i % every == 0)
            {
                svg.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{left + (i * slot) + (slot / 2):0.#}\" y=\"{top + plotHeight + 16}\" text-anchor=\"middle\" class=\"tick\">{Text(labels[i], 12)}</text>");
            }
        }

        for (var s = 0; s < series.Count; s++)
        {
            var x = left + (s * 140);
            svg.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{x}\" y=\"{height - 22}\" width=\"12\" height=\"12\" fill=\"{series[s].Colour}\"/><text x=\"{x + 18}\" y=\"{height - 12}\" class=\"legend\">{Text(series[s].Name)}</text>");
        }

        return svg.Append("</svg>").ToString();
    }

    /// <summary>Horizontal bars, one row each, the label on the left and the shown value at the bar's end.</summary>
    public static string Bars(string id, string title, IReadOnlyList<Row> rows, string? note = null, string empty = NO_DATA)
    {
        var max = 0.0;
        foreach (var row in rows)
        {
            max = Math.Max(max, row.Value);
        }

        if (rows.Count == 0 || max <= 0)
        {
            return Empty(id, title, empty);
        }

        const int left = 190, right = 150, top = 40, rowHeight = 22;
        var height = top + (rows.Count * rowHeight) + (note == null ? 12 : 32);
        var plotWidth = WIDTH - left - right;
        var svg = Start(id, title, height);
        for (var i = 0; i < rows.Count; i++)
        {
            var y = top + (i * rowHeight);
            var w = rows[i].Value / max * plotWidth;
            svg.Append(CultureInfo.InvariantCulture,
                $"<text x=\"{left - 8}\" y=\"{y + 15}\" text-anchor=\"end\" class=\"label\">{Text(rows[i].Label, 28)}</text>" +
                $"<rect class=\"bar\" data-value=\"{rows[i].Value}\" x=\"{left}\" y=\"{y + 3}\" width=\"{Math.Max(0.5, w):0.#}\" height=\"{rowHeight - 6}\" fill=\"#3b7dd8\"><title>{Text(rows[i].Label, 200)}</title></rect>" +
                $"<text x=\"{left + w + 6:0.#}\" y=\"{y + 15}\" class=\"value\">{Text(rows[i].Shown)}</text>");
        }

        if (note != null)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"12\" y=\"{height - 10}\" class=\"note\">{Text(note, 90)}</text>");
        }

        return svg.Append("</svg>").ToString();
    }

    private static StringBuilder Start(string id, string title, int height) =>
        new StringBuilder().Append(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" class=\"chart\" id=\"{id}\" width=\"{WIDTH}\" height=\"{height}\" viewBox=\"0 0 {WIDTH} {height}\" role=\"img\" aria-label=\"{Text(title, 80)}\">" +
            $"<text x=\"12\" y=\"22\" class=\"title\">{Text(title, 80)}</text>");

    // A chart without data says so, rather than drawing empty axes that look like zeros.
    private static string Empty(string id, string title, string message = NO_DATA) =>
        Start(id, title, 80).Append(CultureInfo.InvariantCulture, $"<text x=\"12\" y=\"56\" class=\"note\">{Text(message, 90)}</text></svg>").ToString();

    private static void Axis(StringBuilder svg, int left, int top, int width, int height, double scale)
    {
        for (var i = 0; i <= 4; i++)
        {
            var y = top + height - (i * height / 4.0);
            var value = scale * i / 4;
            svg.Append(CultureInfo.InvariantCulture,
                $"<line x1=\"{left}\" y1=\"{y:0.#}\" x2=\"{left + width}\" y2=\"{y:0.#}\" class=\"grid\"/><text x=\"{left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\" class=\"tick\">{Short(value)}</text>");
        }
    }

    // The smallest 1, 2 or 5 times a power of ten that holds the largest value.
    private static double NiceTop(double max)
    {
        var power = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (var step in (double[])[1, 2, 5, 10])
        {
            if (step * power >= max)
            {
                return step * power;
            }
        }

        return 10 * power;
    }

    private static string Short(double value) => value switch
    {
        >= 1e6 => (value / 1e6).ToString("0.#", CultureInfo.InvariantCulture) + "M",
        >= 1e3 => (value / 1e3).ToString("0.#", CultureInfo.InvariantCulture) + "k",
        _ => value.ToString("0.##", CultureInfo.InvariantCulture),
    };
}
