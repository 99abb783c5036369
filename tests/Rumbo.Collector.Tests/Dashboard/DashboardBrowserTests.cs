using System.Globalization;
using System.Text.RegularExpressions;
using Rumbo.App.Tests.Support;
using Rumbo.Collector.Tests.Support;

namespace Rumbo.Collector.Tests.Dashboard;

/// <summary>
/// The built collector filled by the built game's own autoplay, its dashboard opened in a real headless browser:
/// the charts are drawn with the run's data, and names a client chose stay text.
/// </summary>
public sealed partial class DashboardBrowserTests : IDisposable
{
    // Every chart that a single autoplay session fills; the return chart needs players of more than one day.
    private static readonly string[] DRAWN = ["sessions-per-day", "session-lengths", "levels", "videos", "event-types"];

    private static readonly HttpClient CLIENT = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };

    private readonly TempFile _file = new();
    private PostgresDatabase? _postgres;

    public void Dispose()
    {
        _file.Dispose();
        _postgres?.Dispose();
    }

    [BrowserFact]
    public Task The_dashboard_of_an_autoplay_in_SQLite_is_drawn_in_a_browser() => DrawnAsync("--db", _file.Path);

    [BrowserFact(postgres: true)]
    public Task The_dashboard_of_an_autoplay_in_PostgreSQL_is_drawn_in_a_browser()
    {
        _postgres = new PostgresDatabase();
        return DrawnAsync("--database", _postgres.ConnectionString);
    }

    private static async Task DrawnAsync(params string[] store)
    {
        var dashboardPort = TestCollector.FreePort();
        using var collector = await CollectorProcess.StartAsync(TestCollector.FreePort(), [.. store, "--dashboard-port", dashboardPort.ToString(CultureInfo.InvariantCulture)]);
        var played = GameRun.Autoplay(collector.Url, 3);
        Assert.Contains("Autoplay done", played, StringComparison.Ordinal);
        // A client that is not the game names its event and its placement as it likes.
        await PostAsync(collector.Url, Envelopes.Crafted("Session_Start", "", Guid.NewGuid().ToString(), device: "intruder"));
        await PostAsync(collector.Url, Envelopes.Crafted("<script>document.title='owned'</script>", "", Guid.NewGuid().ToString(), device: "intruder"));
        await PostAsync(collector.Url, Envelopes.Crafted("RV_Completed", "\"TriggeredBy\":\"<img src=x onerror=alert(1)>\"", Guid.NewGuid().ToString(), device: "intruder"));

        var url = $"http://127.0.0.1:{dashboardPort}/";
        var dom = Chromium.DumpDom(url);

        foreach (var chart in DRAWN)
        {
            var svg = SvgMatch(chart).Match(dom);
            Assert.True(svg.Success, $"no chart {chart} in the page");
            var values = BarValue().Matches(svg.Value).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
            Assert.True(values.Any(v => v > 0), $"the chart {chart} has no bar with data");
        }

        Assert.Contains("Level_Up", SvgMatch("event-types").Match(dom).Value, StringComparison.Ordinal);
        // The game's session and the intruder's: two sessions of two players, in the totals and in the table.
        Assert.Matches("<dt>sessions</dt><dd>2</dd><dt>players</dt><dd>2</dd>", dom);
        Assert.Equal(2, Regex.Matches(dom, "<td class=\"device\"").Count);
        // The browser built no element from what the clients sent: it is text.
        Assert.DoesNotContain("<script", dom, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", dom, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("&lt;script&gt;document.title='owned'&lt;/script&gt;", dom, StringComparison.Ordinal);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", dom, StringComparison.Ordinal);

        var picture = PngImage.Decode(Chromium.Screenshot(url, 1280, 1400));
        Assert.Equal((1280, 1400), (picture.Width, picture.Height));
        Assert.True(picture.CountColours() > 20, "the screenshot is nearly one flat colour");

        Assert.Equal(0, collector.Stop());
    }

    private static async Task PostAsync(Uri url, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var response = await CLIENT.PostAsync(url, content);
        Assert.Equal(200, (int)response.StatusCode);
    }

    private static Regex SvgMatch(string id) => new($"<svg[^>]* id=\"{id}\".*?</svg>", RegexOptions.Singleline);

    [GeneratedRegex("class=\"bar\" data-value=\"([^\"]+)\"")]
    private static partial Regex BarValue();
}
