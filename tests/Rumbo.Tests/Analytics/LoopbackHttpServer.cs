using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Rumbo.Tests.Analytics;

/// <summary>
/// A bare HTTP/1.1 server on loopback that records every request exactly as it arrived (headers in order, raw
/// body) and answers as told: 200, an error status (with a <c>Retry-After</c> when one is set), or never. It
/// can stop listening, so that connections are refused, and listen again on the same port. Raw sockets rather
/// than a framework server, so the tests see what the game really put on the wire.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Only used to build Url: the server answers a request for any path, so a test that cares must
    /// check the recorded Path.
    /// </summary>
    public const string PATH = "/hp/events";

    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    private readonly ConcurrentDictionary<TcpClient, bool> _open = new();
    private readonly Lock _gate = new();
    private TcpListener? _listener;
    private Task _accepting = Task.CompletedTask;

    public LoopbackHttpServer(ServerAnswer answer = ServerAnswer.Ok)
    {
        Answer = answer;
        Listen();
    }

    public enum ServerAnswer
    {
        Ok,

        /// <summary>500 Internal Server Error.</summary>
        Error,

        /// <summary>503 Service Unavailable.</summary>
        Unavailable,

        /// <summary>429 Too Many Requests.</summary>
        TooMany,

        /// <summary>408 Request Timeout.</summary>
        RequestTimeout,

        /// <summary>400 Bad Request.</summary>
        BadRequest,

        /// <summary>404 Not Found.</summary>
        NotFound,
        Never,

        /// <summary>307 to <see cref="RedirectTo"/>.</summary>
        Redirect,
    }

    public string RedirectTo { get; set; } = "";

    /// <summary>
    /// Read afresh after each request, so a test may change it between two requests, even on a
    /// connection that stays open.
    /// </summary>
    public ServerAnswer Answer { get; set; }

    /// <summary>The <c>Retry-After</c> header's value sent with error answers; none when null.</summary>
    public string? RetryAfter { get; set; }

    /// <summary>Whether connections are accepted now (false after <see cref="StopListening"/>).</summary>
    public bool Listening => _listener != null;

    public int Port { get; private set; }

    /// <summary>Accepts connections (again) on the server's port.</summary>
    public void Listen()
    {
        lock (_gate)
        {
            if (_listener != null)
            {
                return;
            }

            var listener = new TcpListener(IPAddress.Loopback, Port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _listener = listener;
            _accepting = Task.Run(() => AcceptLoop(listener));
        }
    }

    /// <summary>Closes the port and every open connection: from now on a connection is refused.</summary>
    public void StopListening()
    {
        lock (_gate)
        {
            _listener?.Stop();
            _listener = null;
            foreach (var client in _open.Keys)
            {
                client.Close();
            }
        }

        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    public string Url => $"http://127.0.0.1:{Port}{PATH}";

    public IReadOnlyList<ReceivedRequest> Requests => _requests.ToArray();

    /// <summary>The decoded envelopes received so far, in arrival order.</summary>
    public IReadOnlyList<JObject> Envelopes => Requests.Select(r => r.Envelope()).ToArray();

    /// <summary>Waits, in real time, until this many requests have arrived.</summary>
    public bool WaitForRequests(int count, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (_requests.Count < count && watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(2);
        }

        // Counted again after the loop, so a request that arrives just as the time runs out is
        // still accepted. More requests than asked for also give true.
        return _requests.Count >= count;
    }

    public void Dispose()
    {
        _stop.Cancel();
        StopListening();
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        _open[client] = true;
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var request = await ReadRequest(stream);
                    if (request == null)
                    {
                        return;
                    }

                    _requests.Enqueue(request);
                    switch (Answer)
                    {
                        case ServerAnswer.Never:
                            // Hold the connection until the client gives up on it.
                            var buffer = new byte[256];
                            while (await stream.ReadAsync(buffer, _stop.Token) > 0)
                            {
                            }

                            return;
                        case ServerAnswer.Redirect:
                            await Write(stream, $"HTTP/1.1 307 Temporary Redirect\r\nLocation: {RedirectTo}\r\nContent-Length: 0\r\n\r\n");
                            break;
                        case ServerAnswer.Ok:
                            await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok");
                            break;
                        default:
                            var retryAfter = RetryAfter is { } wait ? $"Retry-After: {wait}\r\n" : "";
                            await Write(stream, $"HTTP/1.1 {StatusLine(Answer)}\r\n{retryAfter}Content-Length: 0\r\n\r\n");
                            break;
                    }
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }

        _open.TryRemove(client, out _);
    }

    private static string StatusLine(ServerAnswer answer) => answer switch
    {
        ServerAnswer.Unavailable => "503 Service Unavailable",
        ServerAnswer.TooMany => "429 Too Many Requests",
        ServerAnswer.RequestTimeout => "408 Request Timeout",
        ServerAnswer.BadRequest => "400 Bad Request",
        ServerAnswer.NotFound => "404 Not Found",
        _ => "500 Internal Server Error",
    };

    private async Task Write(NetworkStream stream, string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);

    private async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time so as to stop exactly after the blank line; a larger read could
        // swallow the start of the body.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Select(p => (Name: p[0].Trim(), Value: p[1].Trim())).ToList();
        // Without a Content-Length header this is 0, and the request is recorded with an empty
        // body.
        var length = headers.Where(h => h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => int.Parse(h.Value)).FirstOrDefault();
        var body = new byte[length];
        var read = 0;
        // One read may return less than asked: a body of 10 bytes arriving as 6 and 4 takes two
        // passes. A connection closed midway gives null, so a partial request is not recorded.
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        return new ReceivedRequest(requestLine[0], requestLine[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';
}

public sealed record ReceivedRequest(string Method, string Path, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    /// <summary>
    /// Names are compared without regard to case; the first match wins and a missing header gives
    /// null.
    /// </summary>
    public string? Header(string name) =>
        Headers.Where(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();

    /// <summary>The body as the collector reads it: ASCII Base64 of the UTF-8 envelope.</summary>
    public string Json() => Encoding.UTF8.GetString(Convert.FromBase64String(Encoding.ASCII.GetString(Body)));

    public JObject Envelope() => JObject.Parse(Json());

    /// <summary>
    /// Decodes and parses the body again on each read, and throws if the body is not Base64 of a
    /// JSON object.
    /// </summary>
    public string EventName => (string)Envelope()["event"]!;
}
