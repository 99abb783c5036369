using Rumbo.Charts;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.App.Hosting;

/// <summary>Writes the charts and page of finished autoplay runs, or says in one line why it could not.</summary>
public static class AutoplayPlot
{
    /// <summary>True when every chart with data and the page were written.</summary>
    public static bool TryWrite(IReadOnlyList<ChartRun> runs, string directory, TextWriter output)
    {
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var charts = ChartPage.Write(runs, directory);
            foreach (var chart in charts)
            {
                if (chart.Note != null)
                {
                    EngineLog.Info(chart.Note);
                }
            }

            output.WriteLine($"Charts of the autoplay in {Path.Combine(directory, ChartPage.FILE_NAME)} ({charts.Count(c => c.FileName != null)} of {charts.Count} drawn in {clock.Elapsed.TotalSeconds:0.00} s)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineLog.Error($"Could not write the autoplay charts to {directory}: {e.Message}");
            return false;
        }
    }
}
