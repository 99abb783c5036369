/*
 * Hosts the collector inside the test's process and posts to it over real HTTP. The constructor
 * chains the given store to an intake and the intake to a server on a free port, with one shared
 * output that tests read through Printed. StartAsync returns once the server has started, and
 * DisposeAsync takes the chain down again, including the store, which the collector owns from then
 * on.
 */
using System.Net;
using System.Net.Sockets;
using Rumbo.Collector.Intake;
using Rumbo.Collector.Stores;

namespace Rumbo.Collector.Tests.Support;

/// <summary>The collector in the test's process on a free loopback port, over a real store.</summary>
public sealed class TestCollector : IAsyncDisposable
{
    /// <summary>
    /// One client serves all instances. The high connection limit lets many posts run at once
    /// instead of queueing in the client, and loopback calls ignore the machine's proxy settings.
    /// </summary>
    private static readonly HttpClient CLIENT = new(new SocketsHttpHandler { MaxConnectionsPerServer = 1000, UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };

    private readonly StringWriter _text = new();

    private TestCollector(IEventStore store, bool verbose, int capacity)
    {
        Store = store;
        Output = new CollectorOutput(TextWriter.Synchronized(_text), verbose);
        Intake = new EventIntake(store, Output, capacity);
        Server = new CollectorServer(FreePort(), Intake, Output);
    }

    public IEventStore Store { get; }

    public CollectorOutput Output { get; }

    public EventIntake Intake { get; }

    public CollectorServer Server { get; }

    public string Printed => _text.ToString();

    public static async Task<TestCollector> StartAsync(IEventStore store, bool verbose = false, int capacity = 20_000)
    {
        var collector = new TestCollector(store, verbose, capacity);
        await collector.Server.StartAsync();
        return collector;
    }

    public async Task<int> PostAsync(byte[] body, string path = CollectorServer.PATH, string host = "127.0.0.1")
    {
        using var response = await PostForResponseAsync(body, path, host);
        return (int)response.StatusCode;
    }

    public async Task<HttpResponseMessage> PostForResponseAsync(byte[] body, string path = CollectorServer.PATH, string host = "127.0.0.1")
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return await CLIENT.PostAsync($"http://{host}:{Server.Port}{path}", content);
    }

    public async ValueTask DisposeAsync()
    {
        // The order follows the flow of events: first no new bodies can arrive, then the intake
        // ends while its store is still open, and the store closes last.
        await Server.StopAsync();
        await Server.DisposeAsync();
        await Intake.DisposeAsync();
        Store.Dispose();
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose an unused port; the probe has to stop before the server
        // can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
