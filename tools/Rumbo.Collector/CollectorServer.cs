using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Rumbo.Collector.Intake;

namespace Rumbo.Collector;

/// <summary>
/// The collector's HTTP side on Kestrel: POST /hp/events with the game's Base64 envelope, answered 200 once the
/// event is committed, 400 for a body that is not a valid envelope (logged, never stored), 503 with Retry-After
/// when the intake is full or its batch failed (the game sends it again), 404 for anything else. By default
/// it listens on this machine only.
/// </summary>
public sealed class CollectorServer : IAsyncDisposable
{
    public const string PATH = "/hp/events";

    // Far above any event the game makes; a larger body is refused before it is read whole.
    private const int MAX_BODY_BYTES = 1 << 20;

    // Bodies read at once: beyond this a request is turned away before its body is read, so stalled or slow
    // clients can hold at most this many buffers, and each costs only its own connection.
    private const int MAX_BODIES_READING = 1024;

    private static readonly TimeSpan BODY_TIME = TimeSpan.FromSeconds(10);

    private readonly EventIntake _intake;
    private readonly CollectorOutput _output;
    private readonly WebApplication _app;
    private int _reading;

    public CollectorServer(int port, EventIntake intake, CollectorOutput output, IPAddress? listen = null)
    {
        Port = port;
        _intake = intake;
        _output = output;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            if (listen == null)
            {
                kestrel.ListenLocalhost(port);
            }
            else
            {
                kestrel.Listen(listen, port);
            }

            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MAX_BODY_BYTES;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            // A body must keep coming at a modest rate after a short grace; a stalled one is cut off.
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(2));
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        _app = builder.Build();
        _app.Run(HandleAsync);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}{PATH}";

    public Task StartAsync() => _app.StartAsync();

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync() => await _app.DisposeAsync().ConfigureAwait(false);

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (!HttpMethods.IsPost(request.Method) || request.Path != PATH)
        {
            Refuse(response, 404, $"refused {request.Method} {request.Path}: only POST {PATH}");
            return;
        }

        if (request.ContentLength > MAX_BODY_BYTES)
        {
            Refuse(response, 413, "refused a body over 1 MiB");
            return;
        }

        byte[]? body;
        if (Interlocked.Increment(ref _reading) > MAX_BODIES_READING)
        {
            Interlocked.Decrement(ref _reading);
            Interlocked.Increment(ref _intake.Counters.TurnedAway);
            Busy(response);
            return;
        }

        try
        {
            body = await ReadBodyAsync(request.BodyReader, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or Microsoft.AspNetCore.Http.BadHttpRequestException or IOException or ConnectionAbortedException)
        {
            Interlocked.Increment(ref _intake.Counters.Refused);
            _output.Problem($"! dropped a request whose body did not arrive in time or whole ({e.GetType().Name})");
            context.Abort();
            return;
        }
        finally
        {
            Interlocked.Decrement(ref _reading);
        }

        if (body == null)
        {
            Refuse(response, 413, "refused a body over 1 MiB");
            return;
        }

        var collected = EnvelopeDecoder.Decode(body, out var error);
        if (collected == null)
        {
            Refuse(response, 400, $"refused a malformed body ({error}), {body.Length} bytes");
            return;
        }

        if (!_intake.TryAdd(collected, out var stored))
        {
            Busy(response);
            return;
        }

        try
        {
            await stored.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The batch failed: logged once by the intake; this request is told to come back.
            Busy(response);
            return;
        }

        response.StatusCode = 200;
        response.ContentLength = 0;
    }

    private static async Task<byte[]?> ReadBodyAsync(PipeReader reader, CancellationToken aborted)
    {
        // An event's body nearly always came in with its headers: then there is nothing to wait for, and no timer.
        if (reader.TryRead(out var ready))
        {
            if (ready.IsCompleted && ready.Buffer.Length <= MAX_BODY_BYTES)
            {
                var whole = ready.Buffer.ToArray();
                reader.AdvanceTo(ready.Buffer.End);
                return whole;
            }

            reader.AdvanceTo(ready.Buffer.Start, ready.Buffer.End);
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        deadline.CancelAfter(BODY_TIME);
        while (true)
        {
            var result = await reader.ReadAsync(deadline.Token).ConfigureAwait(false);
            var buffer = result.Buffer;
            if (buffer.Length > MAX_BODY_BYTES)
            {
                reader.AdvanceTo(buffer.End);
                return null;
            }

            if (result.IsCompleted)
            {
                var body = buffer.ToArray();
                reader.AdvanceTo(buffer.End);
                return body;
            }

            if (result.IsCanceled)
            {
                throw new OperationCanceledException();
            }

            // Keep everything; ask for more.
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    private void Refuse(HttpResponse response, int status, string problem)
    {
        Interlocked.Increment(ref _intake.Counters.Refused);
        _output.Problem("! " + problem);
        response.StatusCode = status;
        response.ContentLength = 0;
    }

    private static void Busy(HttpResponse response)
    {
        response.StatusCode = 503;
        response.Headers.RetryAfter = "1";
        response.ContentLength = 0;
    }
}
