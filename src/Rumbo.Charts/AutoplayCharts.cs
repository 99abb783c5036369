/*
 * Turns autoplay reports into five PNG charts and answers one outcome for each. Write makes the
 * folder, then has each chart method build a plot or return null, and Save either writes the PNG
 * or deletes the stale one and words a note. The chart methods share a frame: NewPlot sets the
 * time axis, Style and Label dress each run's lines, and Finish adds the stage switches and the
 * legend. A run's index picks its colour and line pattern throughout, so the order of the list
 * decides how a run looks.
 */
using Rumbo.Autoplay;
using ScottPlot;

namespace Rumbo.Charts;

/// <summary>
/// Draws an autoplay run (or two, on the same axes) as PNG charts over game minutes, each with the stage
/// switches marked. A chart with nothing to show is not drawn: its outcome carries a note instead, and a file
/// of the same name left by an earlier run is removed, so the folder never shows a chart of another run.
/// </summary>
public static class AutoplayCharts
{
    /// <summary>
    /// The page gives its images this same width and height, so the PNGs show there unscaled.
    /// </summary>
    public const int WIDTH = 1000;
    public const int HEIGHT = 420;

    public const string LEVEL = "level.png";
    public const string MONEY = "money.png";
    public const string PURCHASES = "purchases.png";
    public const string CRUSHES = "crushes.png";
    public const string VIDEOS = "videos.png";

    /// <summary>The files every page may hold, in the order it shows them.</summary>
    public static readonly IReadOnlyList<string> FILES = [LEVEL, MONEY, PURCHASES, CRUSHES, VIDEOS];

    // One colour per run; a second run's lines are dashed as well, for a reader without colour.
    private static readonly Color[] RUN_COLOURS = [Colors.SteelBlue, Colors.OrangeRed];

    /// <summary>
    /// Indexed by a kind's position in AutoplayPurchase.KINDS, so it needs at least as many colours
    /// as there are kinds; a kind beyond the last colour would throw in PurchasesChart.
    /// </summary>
    private static readonly Color[] KIND_COLOURS = [Colors.SeaGreen, Colors.SteelBlue, Colors.DarkOrange, Colors.Purple];

    /// <summary>Draws every chart of the runs into the folder; the outcomes are in <see cref="FILES"/> order.</summary>
    public static IReadOnlyList<ChartOutcome> Write(IReadOnlyList<ChartRun> runs, string directory)
    {
        // An empty list passes: each chart method then returns null before it reaches NewPlot, and
        // the five outcomes are all notes.
        ArgumentNullException.ThrowIfNull(runs);
        Directory.CreateDirectory(directory);
        // The order here must stay that of FILES, since the outcomes are matched to it by position
        // alone.
        return
        [
            Save(directory, LEVEL, "Level over game time", LevelChart(runs), "no samples were taken (the run was shorter than ten game seconds)"),
            Save(directory, MONEY, "Money owned and money collected", MoneyChart(runs), "no money was owned or collected"),
            Save(directory, PURCHASES, "Purchases by kind", PurchasesChart(runs), "nothing was bought"),
            Save(directory, CRUSHES, "Crushes per game minute", CrushesChart(runs), "nothing was crushed in a whole game minute"),
            Save(directory, VIDEOS, "Videos watched and boosts running", VideosChart(runs), "no rewarded video was watched and no boost ran"),
        ];
    }

    private static ChartOutcome Save(string directory, string file, string title, Plot? plot, string emptyNote)
    {
        var path = Path.Combine(directory, file);
        if (plot == null)
        {
            // Deleting a file that is not there does nothing, but a missing folder would throw;
            // Write has created the folder by now.
            File.Delete(path);
            return new ChartOutcome(title, null, $"{title}: not drawn, {emptyNote}.");
        }

        // The plot is owned here once the chart method returns it, and is released after the PNG
        // is written, before the next chart is built.
        using (plot)
        {
            plot.Title(title);
            plot.Axes.Bottom.Label.Text = "game minutes";
            plot.SavePng(path, WIDTH, HEIGHT);
        }

        return new ChartOutcome(title, file, null);
    }

    private static Plot? LevelChart(IReadOnlyList<ChartRun> runs)
    {
        // One run with samples is enough for a chart; a run without any adds an empty line beside
        // it.
        if (!runs.Any(run => run.Report.Samples.Count > 0))
        {
            return null;
        }

        var plot = NewPlot(runs);
        for (var r = 0; r < runs.Count; r++)
        {
            var samples = runs[r].Report.Samples;
            var line = plot.Add.Scatter(samples.Select(s => s.GameSeconds / 60.0).ToArray(), samples.Select(s => (double)s.Level).ToArray());
            Style(line, r, RUN_COLOURS[r % RUN_COLOURS.Length], Label(runs, r, "level"));
            // A level holds until the next sample shows another, so the line goes flat and then
            // jumps instead of sloping through levels that were never reached.
            line.ConnectStyle = ConnectStyle.StepHorizontal;
        }

        plot.Axes.Left.Label.Text = "level";
        return Finish(plot, runs);
    }

    private static Plot? MoneyChart(IReadOnlyList<ChartRun> runs)
    {
        // The series are gathered before any plot exists, so that a chart without a single
        // positive amount can be left out.
        var series = new List<(string Label, double[] Minutes, double[] Log, int Run, Color Colour)>();
        for (var r = 0; r < runs.Count; r++)
        {
            var samples = runs[r].Report.Samples;
            AddLog(series, Label(runs, r, "owned"), samples, s => s.CurrencyOwned, r, Colors.SeaGreen);
            AddLog(series, Label(runs, r, "collected in all"), samples, s => s.CurrencyCollected, r, Colors.DarkOrange);
        }

        if (series.Count == 0)
        {
            return null;
        }

        var plot = NewPlot(runs);
        foreach (var (label, minutes, log, run, colour) in series)
        {
            // With one run the colour tells owned from collected. With two it tells the runs
            // apart, and collected is the darker shade. Sea green serves as the mark of the owned
            // series in this test, so changing that colour in the AddLog call means changing it
            // here too.
            Style(plot.Add.Scatter(minutes, log), run, runs.Count > 1 ? RUN_COLOURS[run % RUN_COLOURS.Length].Darken(colour == Colors.SeaGreen ? 0f : 0.4f) : colour, label);
        }

        // The money grows by orders of magnitude, so the axis counts powers of ten: the values drawn are their logarithms.
        var ticks = new ScottPlot.TickGenerators.NumericAutomatic
        {
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
            IntegerTicksOnly = true,
            LabelFormatter = MoneyLabel,
        };
        // Ticks fall on whole logarithms, each labelled with the amount it stands for: the tick at
        // 3 reads 1K and the one at 6 reads 1M.
        plot.Axes.Left.TickGenerator = ticks;
        plot.Axes.Left.Label.Text = "money (log scale)";
        return Finish(plot, runs);
    }

    private static void AddLog(List<(string, double[], double[], int, Color)> series, string label, List<AutoplaySample> samples, Func<AutoplaySample, double> value, int run, Color colour)
    {
        // Zero has no finite logarithm, so samples without money are dropped rather than drawn at
        // the bottom. The line then starts at the first positive sample and bridges any gap where
        // the money fell to nought.
        var points = samples.Where(s => value(s) > 0).ToList();
        if (points.Count > 0)
        {
            series.Add((label, points.Select(s => s.GameSeconds / 60.0).ToArray(), points.Select(s => Math.Log10(value(s))).ToArray(), run, colour));
        }
    }

    private static string MoneyLabel(double log)
    {
        // Undoes the Log10 of AddLog, then scales by the largest unit that fits: 4 becomes 10000
        // and reads 10K.
        var value = Math.Pow(10, log);
        return value switch
        {
            >= 1e12 => $"{value / 1e12:0.#}T",
            >= 1e9 => $"{value / 1e9:0.#}B",
            >= 1e6 => $"{value / 1e6:0.#}M",
            >= 1e3 => $"{value / 1e3:0.#}K",
            _ => $"{value:0.#}",
        };
    }

    private static Plot? PurchasesChart(IReadOnlyList<ChartRun> runs)
    {
        if (!runs.Any(run => run.Report.Purchases.Count > 0))
        {
            return null;
        }

        var plot = NewPlot(runs);
        for (var r = 0; r < runs.Count; r++)
        {
            var report = runs[r].Report;
            for (var k = 0; k < AutoplayPurchase.KINDS.Count; k++)
            {
                var kind = AutoplayPurchase.KINDS[k];
                var bought = report.Purchases.Where(p => p.Kind == kind).ToList();
                // A kind this run never bought gets no line and no legend entry.
                if (bought.Count == 0)
                {
                    continue;
                }

                // A count that starts at nought and steps up at each purchase, held to the end of the run.
                var minutes = new List<double> { 0 };
                var counts = new List<double> { 0 };
                for (var i = 0; i < bought.Count; i++)
                {
                    // The numbering relies on the report listing purchases in time order. Two
                    // purchases at 60 and 180 seconds in a five minute run give minutes 0, 1, 3, 5
                    // and counts 0, 1, 2, 2.
                    minutes.Add(bought[i].GameSeconds / 60.0);
                    counts.Add(i + 1);
                }

                minutes.Add(report.Minutes);
                counts.Add(bought.Count);
                var line = plot.Add.Scatter(minutes.ToArray(), counts.ToArray());
                Style(line, r, KIND_COLOURS[k], Label(runs, r, KindName(kind)));
                line.MarkerSize = 0;
                line.ConnectStyle = ConnectStyle.StepHorizontal;
            }
        }

        plot.Axes.Left.Label.Text = "purchases so far";
        return Finish(plot, runs);
    }

    private static Plot? CrushesChart(IReadOnlyList<ChartRun> runs)
    {
        // Worked out for all runs first, because both the choice to draw and the drawing itself
        // need the result.
        var perRun = runs.Select(run => CrushesPerMinute(run.Report.Samples)).ToList();
        if (!perRun.Any(minutes => minutes.Count > 0))
        {
            return null;
        }

        var plot = NewPlot(runs);
        for (var r = 0; r < runs.Count; r++)
        {
            if (perRun[r].Count == 0)
            {
                continue;
            }

            if (runs.Count == 1)
            {
                // A minute is numbered by its end, so taking off a half centres the bar on the
                // time it covers: the first minute, from 0 to 1, is drawn at 0.5.
                var bars = plot.Add.Bars(perRun[r].Select(m => m.Minute - 0.5).ToArray(), perRun[r].Select(m => m.Crushes).ToArray());
                bars.Color = RUN_COLOURS[0];
                bars.LegendText = "crushes in the minute";
                foreach (var bar in bars.Bars)
                {
                    bar.Size = 0.8;
                    bar.LineWidth = 0;
                }
            }
            else
            {
                var line = plot.Add.Scatter(perRun[r].Select(m => m.Minute - 0.5).ToArray(), perRun[r].Select(m => m.Crushes).ToArray());
                Style(line, r, RUN_COLOURS[r % RUN_COLOURS.Length], Label(runs, r, "crushes"));
                // Has to follow Style, which sets the marker size to nought.
                line.MarkerSize = 4;
            }
        }

        plot.Axes.Left.Label.Text = "crushes per minute";
        // Leaves no gap under the lowest value, so bars stand on the axis; the scaling in Finish
        // applies it.
        plot.Axes.Margins(bottom: 0);
        return Finish(plot, runs);
    }

    // Crushes in each whole game minute, from the running count of the samples at each minute's end.
    private static List<(double Minute, double Crushes)> CrushesPerMinute(List<AutoplaySample> samples)
    {
        var minutes = new List<(double, double)>();
        var before = 0;
        foreach (var sample in samples)
        {
            // Game time is a float and may miss the exact second: 59.98 rounds to 60 and still
            // counts as the end of minute 1.
            var seconds = (int)MathF.Round(sample.GameSeconds);
            if (seconds % 60 == 0)
            {
                // The samples carry a running total, so a minute's share is the total less that of
                // the last minute kept. Totals of 12 at 60 seconds and 30 at 120 give 12 for
                // minute 1 and 18 for minute 2.
                minutes.Add((seconds / 60, sample.Crushes - before));
                before = sample.Crushes;
            }
        }

        // If no minute had a crush the list is emptied, which callers read as nothing to draw.
        // Otherwise the quiet minutes stay in as zeros.
        return minutes.Any(m => m.Item2 > 0) ? minutes : [];
    }

    private static Plot? VideosChart(IReadOnlyList<ChartRun> runs)
    {
        // Either kind of data justifies the chart: boosts may have run without a video, and the
        // video line then stays flat at nought.
        var any = runs.Any(run => run.Report.Videos.Count > 0 || run.Report.Samples.Any(s => s.BoostsRunning > 0));
        if (!any)
        {
            return null;
        }

        var plot = NewPlot(runs);
        for (var r = 0; r < runs.Count; r++)
        {
            var report = runs[r].Report;
            var minutes = new List<double> { 0 };
            var counts = new List<double> { 0 };
            foreach (var video in report.Videos)
            {
                minutes.Add(video.GameSeconds / 60.0);
                // The height is the count the event itself carries, unlike the purchases, which
                // are numbered here.
                counts.Add(video.Value);
            }

            minutes.Add(report.Minutes);
            // Carries the line flat from the last video to the end of the run.
            counts.Add(report.Videos.Count);
            var watched = plot.Add.Scatter(minutes.ToArray(), counts.ToArray());
            Style(watched, r, RUN_COLOURS[r % RUN_COLOURS.Length], Label(runs, r, "videos watched"));
            watched.MarkerSize = 0;
            watched.ConnectStyle = ConnectStyle.StepHorizontal;

            var running = plot.Add.Scatter(report.Samples.Select(s => s.GameSeconds / 60.0).ToArray(), report.Samples.Select(s => (double)s.BoostsRunning).ToArray());
            Style(running, r, Colors.SeaGreen.Darken(r * 0.4f), Label(runs, r, "boosts running (right axis)"));
            running.MarkerSize = 0;
            running.ConnectStyle = ConnectStyle.StepHorizontal;
            // Boosts are read on the right axis, so their number is not measured against the scale
            // of the videos.
            running.Axes.YAxis = plot.Axes.Right;
        }

        plot.Axes.Left.Label.Text = "videos watched so far";
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.Right.Label.Text = "boosts running";
        plot.Axes.Right.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.SetLimitsY(0, 5, plot.Axes.Right);
        return Finish(plot, runs);
    }

    private static Plot NewPlot(IReadOnlyList<ChartRun> runs)
    {
        var plot = new Plot();
        // Max throws on an empty list, so a chart method must have found something to draw before
        // calling this. The longest run sets the width for all.
        plot.Axes.SetLimitsX(0, runs.Max(run => run.Report.Minutes));
        return plot;
    }

    // The stage switches of every run, as vertical lines across the time axis named in the legend (labels on the
    // axis would cover its numbers and each other), then the legend beside the chart, where it hides no line.
    private static Plot Finish(Plot plot, IReadOnlyList<ChartRun> runs)
    {
        for (var r = 0; r < runs.Count; r++)
        {
            foreach (var change in runs[r].Report.StageSwitches)
            {
                var line = plot.Add.VerticalLine(change.GameSeconds / 60.0);
                line.Color = RUN_COLOURS[r % RUN_COLOURS.Length].WithAlpha(0.6);
                line.LinePattern = r == 0 ? LinePattern.Solid : LinePattern.Dashed;
                line.LineWidth = 1.5f;
                // Stages are counted from nought in the report and from one for the reader: a
                // value of 1 at 90 seconds reads "stage 2 at 1.5 min".
                var stage = $"stage {change.Value + 1} at {change.GameSeconds / 60.0:0.#} min";
                line.LegendText = runs.Count > 1 ? $"{runs[r].Name}: {stage}" : stage;
            }
        }

        // Runs after the lines are in place, so the height is fitted to them; the time axis is
        // then pinned to start at nought and end with the longest run.
        plot.Axes.AutoScaleY();
        plot.Axes.SetLimitsX(0, runs.Max(run => run.Report.Minutes));
        plot.ShowLegend(Edge.Right);
        return plot;
    }

    /// <summary>
    /// Sets every trait the scatter lines share, so a caller that wants another marker size or
    /// connection must set it afterwards.
    /// </summary>
    private static void Style(ScottPlot.Plottables.Scatter line, int run, Color colour, string label)
    {
        line.Color = colour;
        line.LineWidth = 2;
        line.MarkerSize = 0;
        line.LinePattern = run == 0 ? LinePattern.Solid : LinePattern.Dashed;
        line.LegendText = label;
    }

    /// <summary>
    /// A run's name is added only when there is another to tell it from.
    /// </summary>
    private static string Label(IReadOnlyList<ChartRun> runs, int run, string what) => runs.Count > 1 ? $"{runs[run].Name}: {what}" : what;

    /// <summary>
    /// The last arm takes any kind not named above it, so a new kind would be labelled as stages
    /// until it has an arm of its own.
    /// </summary>
    private static string KindName(string kind) => kind switch
    {
        AutoplayPurchase.PRODUCT_UNLOCK => "product unlocks",
        AutoplayPurchase.PRODUCT_LEVEL => "product levels",
        AutoplayPurchase.UPGRADE => "car upgrades",
        _ => "stages",
    };
}
