/*
 * Receives analytics events over HTTP and passes each through a fixed path: Handle checks method
 * and path, reads a bounded body, has EnvelopeDecoder check it, adds it to the EventStore, prints
 * a line and answers. RunAsync accepts requests in a loop and gives each to a pool thread, so
 * several can be handled at once; one lock keeps them apart at the store and the output. Start
 * must be called before RunAsync, and cancelling its token ends the loop.
 */
using System.Net;
using System.Text;

namespace Rumbo.Collector;

/// <summary>
/// Listens on loopback for the game's analytics posts, prints one line per event, stores it and answers 200.
/// A body that is not a valid envelope is answered 400 and logged, never stored; the collector goes on.
/// </summary>
public sealed class CollectorServer : IDisposable
{
    public const string PATH = "/hp/events";

    // Far above any event the game makes; a larger body is refused before it is read whole.
    private const int MAX_BODY_BYTES = 1 << 20;

    private readonly HttpListener _listener = new();
    private readonly EventStore _store;
    private readonly TextWriter _output;
    /// <summary>
    /// Guards both the store and the output. It is held only for one insert or one line, never
    /// while a body is read or an answer sent.
    /// </summary>
    private readonly Lock _gate = new();

    public CollectorServer(int port, EventStore store, TextWriter output)
    {
        Port = port;
        _store = store;
        _output = output;
        // Loopback only: the collector is for the maker's own machine and never listens on a network.
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        // The listener matches prefixes by host name, so a game pointed at localhost needs this
        // one as well.
        _listener.Prefixes.Add($"http://localhost:{port}/");
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}{PATH}";

    /// <summary>
    /// Throws HttpListenerException when the port can't be had. Without this call RunAsync would
    /// return at once, because waiting on an unstarted listener throws one of the exceptions it
    /// takes as its end.
    /// </summary>
    public void Start() => _listener.Start();

    /// <summary>Serves requests until cancelled.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        // GetContextAsync takes no token; stopping the listener is what makes a pending wait
        // throw, which the catch below turns into a normal return.
        using var registration = cancel.Register(() => _listener.Stop());
        while (!cancel.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Not awaited, so a slow request does not hold up the next. The token is left out so
            // that a request already accepted is still handled after a cancel.
            _ = Task.Run(() => Handle(context), CancellationToken.None);
        }
    }

    public void Dispose() => _listener.Close();

    private void Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            // AbsolutePath leaves out the query string, and the comparison is exact: a trailing
            // slash gets 404.
            if (request.HttpMethod != "POST" || request.Url?.AbsolutePath != PATH)
            {
                Answer(response, 404, $"refused {request.HttpMethod} {request.Url?.AbsolutePath}: only POST {PATH}");
                return;
            }

            var body = ReadBody(request);
            if (body == null)
            {
                Answer(response, 400, "refused a body over 1 MiB");
                return;
            }

            var collected = EnvelopeDecoder.Decode(body, out var error);
            if (collected == null)
            {
                Answer(response, 400, $"refused a malformed body ({error}), {body.Length} bytes");
                return;
            }

            bool stored;
            // All handlers share the store's single SQLite connection, so inserts go one at a
            // time.
            lock (_gate)
            {
                stored = _store.Add(collected, DateTimeOffset.UtcNow);
            }

            // A repeat is answered 200 like a first delivery, since the event is already kept.
            Print(Line(collected) + (stored ? "" : "  (repeated delivery, kept once)"));
            Answer(response, 200, null);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or Microsoft.Data.Sqlite.SqliteException)
        {
            // A failed insert lands here too: the connection is dropped without a 200, so the
            // sender is not told that the event was stored.
            Print($"! request failed: {e.Message}");
            try
            {
                response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Name, session, event id, then the event's own properties as they came.</summary>
    internal static string Line(CollectedEvent collected)
    {
        var text = new StringBuilder().Append(collected.Name).Append("  session ").Append(collected.Session).Append("  event ").Append(collected.EventId);
        foreach (var (key, value) in collected.OwnProperties)
        {
            // Values are raw JSON, so strings keep their quotes: Level_Up  session 3  event 12
            // Level=4.
            text.Append("  ").Append(key).Append('=').Append(value);
        }

        return text.ToString();
    }

    private static byte[]? ReadBody(HttpListenerRequest request)
    {
        // A request that declares no length reports -1 and passes here; the count in the loop
        // below holds it to the limit.
        if (request.ContentLength64 > MAX_BODY_BYTES)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = request.InputStream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // Exactly 1,048,576 bytes still pass. Checking after each chunk means that at most
            // 8192 bytes beyond the limit are ever buffered.
            if (buffer.Length > MAX_BODY_BYTES)
            {
                return null;
            }
        }

        return buffer.ToArray();
    }

    private void Answer(HttpListenerResponse response, int status, string? refusal)
    {
        if (refusal != null)
        {
            Print("! " + refusal);
        }

        response.StatusCode = status;
        response.ContentLength64 = 0;
        response.Close();
    }

    private void Print(string line)
    {
        lock (_gate)
        {
            _output.WriteLine(line);
            _output.Flush();
        }
    }
}
