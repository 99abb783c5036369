using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Rumbo.Collector.Stores;

namespace Rumbo.Collector.Dashboard;

/// <summary>
/// The dashboard's page, GET / on a port of its own on this machine only (the figures are the studio's, and
/// nothing but a browser beside the collector should read them). The page is made afresh for each request
/// from the store's own aggregates; two at most are made at once, so a held-down reload cannot load the database.
/// </summary>
public sealed class DashboardServer : IAsyncDisposable
{
    /// <summary>Sessions listed in the page's table, the latest first.</summary>
    public const int LATEST_SESSIONS = 25;

    // No script may run and nothing may be loaded: the page is its own styles and inline SVG.
    private const string POLICY = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private readonly IEventStore _store;
    private readonly CollectorOutput _output;
    private readonly WebApplication _app;
    private readonly SemaphoreSlim _making = new(2);

    public DashboardServer(int port, IEventStore store, CollectorOutput output)
    {
        Port = port;
        _store = store;
        _output = output;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.ListenLocalhost(port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 0;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        _app = builder.Build();
        _app.Run(HandleAsync);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    public Task StartAsync() => _app.StartAsync();

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync().ConfigureAwait(false);
        _making.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        response.Headers.ContentSecurityPolicy = POLICY;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.CacheControl = "no-store";
        response.Headers["Referrer-Policy"] = "no-referrer";
        if (!IsLoopbackHost(request.Host))
        {
            // A page of another site that renamed itself to this machine's address (DNS rebinding) would
            // otherwise read the figures through the visitor's browser.
            await Plain(response, 421, "The dashboard answers only to 127.0.0.1, localhost or [::1].").ConfigureAwait(false);
            return;
        }

        if (!(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)) || request.Path != "/")
        {
            await Plain(response, 404, "The dashboard is GET /.").ConfigureAwait(false);
            return;
        }

        await _making.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        string page;
        try
        {
            var watch = Stopwatch.StartNew();
            var figures = await Task.Run(() => _store.ReadFigures(LATEST_SESSIONS), context.RequestAborted).ConfigureAwait(false);
            page = DashboardPage.Render(figures, _store.Description, DateTimeOffset.UtcNow, watch.Elapsed);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or InvalidCastException or FormatException or OverflowException or StoreException or TimeoutException)
        {
            _output.Problem($"! the dashboard could not read the figures from {_store.Description}: {e.Message}");
            await Plain(response, 503, "The figures could not be read just now; the collector's output says why.").ConfigureAwait(false);
            return;
        }
        finally
        {
            _making.Release();
        }

        response.ContentType = "text/html; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(page);
        response.ContentLength = bytes.Length;
        if (HttpMethods.IsGet(request.Method))
        {
            await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private static bool IsLoopbackHost(HostString host) =>
        host.Host is "127.0.0.1" or "localhost" or "[::1]" or "::1";

    private static Task Plain(HttpResponse response, int status, string text)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync(text + "\n");
    }
}
