using Rumbo.Autoplay;

namespace Rumbo.Charts;

/// <summary>
/// Where two runs stand apart: level, money owned and purchases at 10, 30 and 60 game minutes (those both runs
/// reached) and at the last sample both runs have when that is another minute, and the game minute each stage was
/// first entered. A row whose two values are equal is kept: that
/// two tunings agree somewhere is worth seeing too.
/// </summary>
public static class ComparisonTable
{
    /// <summary>The game minutes the table looks at.</summary>
    public static readonly IReadOnlyList<int> MINUTES = [10, 30, 60];

    public static IReadOnlyList<ComparisonRow> Rows(AutoplayReport a, AutoplayReport b)
    {
        var rows = new List<ComparisonRow>();
        var minutes = MINUTES.Select(m => (double)m).ToList();
        var end = a.Samples.Count > 0 && b.Samples.Count > 0 ? Math.Round(Math.Min(a.Samples[^1].GameSeconds, b.Samples[^1].GameSeconds) / 60.0, 2) : 0;
        if (end > 0 && !minutes.Contains(end))
        {
            minutes.Add(end);
            minutes.Sort();
        }

        foreach (var minute in minutes)
        {
            var atA = SampleAt(a, minute);
            var atB = SampleAt(b, minute);
            if (atA == null || atB == null)
            {
                continue;
            }

            rows.Add(new ComparisonRow($"level at {minute} min", atA.Level, atB.Level));
            rows.Add(new ComparisonRow($"money owned at {minute} min", atA.CurrencyOwned, atB.CurrencyOwned));
            rows.Add(new ComparisonRow($"purchases at {minute} min", atA.Purchases, atB.Purchases));
        }

        var stages = Math.Max(MaxStage(a), MaxStage(b));
        for (var stage = 1; stage <= stages; stage++)
        {
            rows.Add(new ComparisonRow($"stage {stage + 1} entered at game minute", EnteredAt(a, stage), EnteredAt(b, stage)));
        }

        return rows;
    }

    private static AutoplaySample? SampleAt(AutoplayReport report, double minute)
    {
        foreach (var sample in report.Samples)
        {
            if (Math.Abs(sample.GameSeconds - (minute * 60)) < 0.5)
            {
                return sample;
            }
        }

        return null;
    }

    private static int MaxStage(AutoplayReport report) => report.StageSwitches.Count == 0 ? 0 : report.StageSwitches.Max(s => s.Value);

    private static double? EnteredAt(AutoplayReport report, int stage)
    {
        foreach (var change in report.StageSwitches)
        {
            if (change.Value == stage)
            {
                return Math.Round(change.GameSeconds / 60.0, 2);
            }
        }

        return null;
    }
}
