/*
 * Runs the built game as a child process to chart an autoplay and to compare two content folders,
 * then checks the pictures, the HTML page, the console output and the saved reports. The two
 * single-run tests start the game themselves with --plot. The comparison tests copy the game's
 * content with CopyContent, possibly change the copy, and hand the folders to Compare, which plays
 * both with the same seed and reads their reports back. Everything is written below one temporary
 * folder for each test.
 */
using Newtonsoft.Json;
using Rumbo.App.Hosting;
using Rumbo.App.Tests.Support;
using Rumbo.Autoplay;
using Rumbo.Charts;

namespace Rumbo.App.Tests;

/// <summary>The built game's makers' charts: an autoplay drawn into a folder, and two content folders side by side.</summary>
public sealed class ChartRunTests : IDisposable
{
    /// <summary>
    /// Real time for a whole process, which in a comparison plays two autoplays.
    /// </summary>
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(240);

    private readonly TempDirectory _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_short_autoplay_with_plot_writes_every_chart_as_a_real_picture_and_the_page_that_shows_them()
    {
        // Only the path is made here; the game has to create the folder itself.
        var plot = _temp.File("plot");
        using var app = AppProcess.Start("--headless", "--autoplay", "1.5", "--plot", plot, "--data-dir", _temp.File("data"));
        var result = app.WaitForExit(TIMEOUT);

        Assert.True(result.ExitCode == 0, result.ToString());
        var page = File.ReadAllText(Path.Combine(plot, ChartPage.FILE_NAME));
        foreach (var file in AutoplayCharts.FILES)
        {
            var image = PngImage.Load(Path.Combine(plot, file));
            Assert.Equal((AutoplayCharts.WIDTH, AutoplayCharts.HEIGHT), (image.Width, image.Height));
            // A picture of the right size could still be blank, so it must also hold more than 20
            // colours.
            Assert.True(image.CountColours() > 20, $"{file} is nearly one flat colour");
            Assert.Contains($"<img src=\"{file}\"", page);
        }

        Assert.DoesNotContain("not drawn", page);
        Assert.Contains("<td>crushes</td>", page);
        // Matched only up to "drawn in ", since the time that follows changes from run to run.
        Assert.Contains($"Charts of the autoplay in {Path.Combine(plot, ChartPage.FILE_NAME)} (5 of 5 drawn in ", result.StandardOutput);
    }

    [Fact]
    public void A_chart_without_data_is_left_out_with_its_note_and_an_old_copy_of_it_is_removed()
    {
        var plot = _temp.File("plot");
        Directory.CreateDirectory(plot);
        // Stands for the picture of an earlier run: if it stayed, the folder would hold a chart
        // that does not belong to the new page.
        File.WriteAllText(Path.Combine(plot, AutoplayCharts.VIDEOS), "a chart of another run");

        // No advert ever fills, so no video is watched and no boost runs.
        using var app = AppProcess.Start("--headless", "--autoplay", "1", "--plot", plot, "--data-dir", _temp.File("data"), "--set", "Ads:FillRate=0");
        var result = app.WaitForExit(TIMEOUT);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.False(File.Exists(Path.Combine(plot, AutoplayCharts.VIDEOS)));
        var page = File.ReadAllText(Path.Combine(plot, ChartPage.FILE_NAME));
        Assert.Contains("<p class=\"note\">Videos watched and boosts running: not drawn, no rewarded video was watched and no boost ran.</p>", page);
        // The page must not even name the missing picture, or it would show a broken image.
        Assert.DoesNotContain(AutoplayCharts.VIDEOS, page);
        Assert.All(AutoplayCharts.FILES.Where(f => f != AutoplayCharts.VIDEOS), file => Assert.True(File.Exists(Path.Combine(plot, file)), file));
    }

    [Fact]
    public void Two_folders_that_differ_in_one_price_give_different_curves_and_a_row_of_the_table()
    {
        var a = CopyContent("a");
        var b = CopyContent("b");
        var economy = Path.Combine(b, "economy.json");
        var text = File.ReadAllText(economy);
        // Replace changes nothing when its text is absent, and the two folders would then be
        // equal; this check makes a changed price in the content fail here with a clear cause.
        Assert.Contains("\"FirstUnitPrice\": 30,", text);
        File.WriteAllText(economy, text.Replace("\"FirstUnitPrice\": 30,", "\"FirstUnitPrice\": 24,", StringComparison.Ordinal));

        var (first, second, page, stdout) = Compare(a, b);

        Assert.NotEqual(first.Samples.Select(s => s.CurrencyOwned), second.Samples.Select(s => s.CurrencyOwned));
        Assert.Equal(first.Seed, second.Seed);
        var rows = ComparisonTable.Rows(first, second);
        Assert.Contains(rows, row => row.What == "money owned at 2 min" && row.Differs);
        Assert.Contains("<tr class=\"differs\"><td>money owned at 2 min</td>", page);
        // In the console table the label is followed by three columns, and a star at the end marks
        // a row that differs.
        Assert.Matches(@"money owned at 2 min\s+\S+\s+\S+\s+\S+\s+\*", stdout);
        Assert.True(File.Exists(Path.Combine(_temp.File("plot"), AutoplayCharts.MONEY)));
    }

    [Fact]
    public void The_same_folder_twice_plays_the_same_run_and_the_table_shows_no_difference()
    {
        var a = CopyContent("a");

        var (first, second, page, _) = Compare(a, a);

        // Compared as JSON text, so the samples are judged by their values and in their order.
        Assert.Equal(JsonConvert.SerializeObject(first.Samples), JsonConvert.SerializeObject(second.Samples));
        Assert.Equal(first.Purchases, second.Purchases);
        // Wall time is real time and differs even between equal runs, so it is set to 0 in a copy
        // of each before comparing.
        Assert.Equal(first.Totals! with { WallSeconds = 0 }, second.Totals! with { WallSeconds = 0 });
        Assert.Contains("<td>money owned at 2 min</td>", page);
        Assert.DoesNotContain("class=\"differs\"", page);
    }

    private (AutoplayReport A, AutoplayReport B, string Page, string Stdout) Compare(string a, string b)
    {
        var plot = _temp.File("plot");
        using var app = AppProcess.Start("--compare", a, b, "--autoplay", "2", "--plot", plot, "--seed", "11");
        var result = app.WaitForExit(TIMEOUT);

        Assert.True(result.ExitCode == 0, result.ToString());
        // The reports come in the order of NAMES, so the first folder's is A and the second's is
        // B. The folder names are in lower case, which matters where the file system tells cases
        // apart.
        var reports = CompareRun.NAMES.Select(name => JsonConvert.DeserializeObject<AutoplayReport>(
            File.ReadAllText(Path.Combine(plot, "runs", name.ToLowerInvariant(), CompareRun.REPORT_FILE)))!).ToArray();
        Assert.All(reports, report => Assert.Equal(11, report.Seed));
        return (reports[0], reports[1], File.ReadAllText(Path.Combine(plot, ChartPage.FILE_NAME)), result.StandardOutput);
    }

    private string CopyContent(string name)
    {
        var target = _temp.File(name);
        Directory.CreateDirectory(target);
        // Takes only the files directly in the folder; subfolders are not copied.
        foreach (var file in Directory.GetFiles(Path.Combine(AppProcess.AppDirectory, "data")))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }

        return target;
    }
}
