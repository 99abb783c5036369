/*
 * Runs a DashboardServer in the test process over a SQLite store filled by DashboardFixture, and
 * questions it over loopback HTTP. xUnit calls InitializeAsync and DisposeAsync around each test
 * case, so every row of the theory has its own store, port and server. What the server prints goes
 * to a StringWriter, where the failure test looks for its message.
 */
using Rumbo.Collector.Dashboard;
using Rumbo.Collector.Stores;
using Rumbo.Collector.Tests.Support;

namespace Rumbo.Collector.Tests.Dashboard;

/// <summary>The dashboard's HTTP side in process: what it answers, and to whom.</summary>
public sealed class DashboardServerTests : IAsyncLifetime
{
    private static readonly HttpClient CLIENT = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };

    private readonly TempFile _file = new();
    private readonly StringWriter _printed = new();
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body runs; the same holds
    /// for the server.
    /// </summary>
    private SqliteEventStore _store = null!;
    private DashboardServer _server = null!;

    public async Task InitializeAsync()
    {
        _store = SqliteEventStore.OpenForWriting(_file.Path);
        DashboardFixture.Fill(_store);
        // The server may write from request threads, so the writer is wrapped to let one write in
        // at a time.
        _server = new DashboardServer(TestCollector.FreePort(), _store, new CollectorOutput(TextWriter.Synchronized(_printed), verbose: false));
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it reads from the store, and the store goes before the
        // file it has open.
        await _server.StopAsync();
        await _server.DisposeAsync();
        _store.Dispose();
        _file.Dispose();
    }

    [Theory]
    [InlineData("GET", "/", "127.0.0.1", 200)]
    [InlineData("GET", "/", "localhost", 200)]
    [InlineData("HEAD", "/", "[::1]", 200)]
    // A site that renamed itself to this machine's address (DNS rebinding) is refused by its host name.
    [InlineData("GET", "/", "rumbo-stats.example", 421)]
    [InlineData("GET", "/index.php", "127.0.0.1", 404)]
    [InlineData("POST", "/", "127.0.0.1", 404)]
    public async Task It_answers_the_page_to_this_machine_only(string method, string path, string host, int status)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), $"http://127.0.0.1:{_server.Port}{path}");
        request.Headers.Host = host;
        using var response = await CLIENT.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // Whatever it answers may run no script and load nothing.
        Assert.StartsWith("default-src 'none';", string.Join(",", response.Headers.GetValues("Content-Security-Policy")), StringComparison.Ordinal);
        if (status == 200)
        {
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            // A HEAD answer has the status and headers of the page but no body, so there the chart
            // must be missing.
            Assert.Equal(method == "GET", body.Contains("<svg", StringComparison.Ordinal));
        }
        else
        {
            Assert.DoesNotContain("<svg", body, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_store_that_cannot_be_read_is_one_line_and_a_503_and_the_next_request_is_served()
    {
        // The file taken away under a running dashboard: the figures' own connection cannot open it.
        File.Move(_file.Path, _file.Path + ".away");
        try
        {
            using var response = await CLIENT.GetAsync(_server.Url);
            Assert.Equal(503, (int)response.StatusCode);
            Assert.Contains("! the dashboard could not read the figures from SQLite", _printed.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // Put back even when an assertion fails, so that the clean-up finds the file where it
            // expects it.
            File.Move(_file.Path + ".away", _file.Path);
        }

        // Asks the same server instance, which shows that the failed read left it able to serve
        // without a restart.
        using var again = await CLIENT.GetAsync(_server.Url);
        Assert.Equal(200, (int)again.StatusCode);
    }
}
