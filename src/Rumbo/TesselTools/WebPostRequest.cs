using System.Net.Http.Headers;
using Rumbo.Engine.Diagnostics;
using Rumbo.Services.Configuration.Settings;

namespace Rumbo.TesselTools;

/// <summary>
/// An HTTP POST of a byte body that runs inside the HTTP library while the game polls it once per frame, so
/// no frame ever waits on the network. It is done when the exchange ended either way; <see cref="Error"/>
/// then holds the transport failure or the refusing status (400 and above). The response body is never read.
/// </summary>
internal sealed class WebPostRequest : IWebRequest, IDisposable
{
    // One client for the process. Its own time-out is off: the caller's wait, on game time, decides when an
    // attempt has taken too long. It follows no redirect: the address was checked at start (https, or plain
    // http on this machine), and a hop would take the events wherever the server says, to another host in
    // clear or to another scheme. A collector that moves is a change of its setting.
    private static readonly HttpClient CLIENT = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    // The collectors whose redirect has been told, each once a run.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> REDIRECTS_TOLD = new(StringComparer.Ordinal);

    // Requests started on the main thread and not yet seen finished, for the wait at quit.
    private static readonly List<Task> PENDING = new();

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task<string?> _exchange;
    private bool _released;

    private WebPostRequest(string url, byte[] body, string contentType)
    {
        Url = url;
        _exchange = ExchangeAsync(url, body, contentType, _cancel.Token);
        PrunePending();
        PENDING.Add(_exchange);
    }

    public string Url { get; }

    public bool IsDone => _exchange.IsCompleted;

    public string? Error => _exchange.IsCompletedSuccessfully ? _exchange.Result : null;

    /// <summary>Starts the POST now; the body is sent whole with its length, never chunked.</summary>
    public static WebPostRequest Post(string url, byte[] body, string contentType) => new(url, body, contentType);

    /// <summary>
    /// Blocks for at most <paramref name="timeout"/> until every request started so far has finished. Used
    /// once, at quit, so that the last events still reach the collector.
    /// </summary>
    public static bool WaitForPending(TimeSpan timeout)
    {
        PrunePending();
        if (PENDING.Count == 0)
        {
            return true;
        }

        var all = Task.WhenAll(PENDING.ToArray());
        try
        {
            return all.Wait(timeout);
        }
        catch (AggregateException)
        {
            // The exchanges report their own failures; only the waiting matters here.
            return true;
        }
    }

    /// <summary>Lets go of the request; one still in flight is cancelled.</summary>
    public void Dispose()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        if (!_exchange.IsCompleted)
        {
            _cancel.Cancel();
        }
    }

    // Said once per collector: one that redirects does so for every event, and each send logs its own failure.
    private static void TellRedirectOnce(string url, int status, Uri? location)
    {
        if (!REDIRECTS_TOLD.TryAdd(url, true))
        {
            return;
        }

        var to = location == null ? "nowhere" : UrlCredentials.Hide(location.OriginalString);
        EngineLog.Warning($"The collector at {UrlCredentials.Hide(url)} answered {status}, a redirect to {to}; redirects are not followed, so its events are not delivered. Set its new address in Analytics:EventsUrl.");
    }

    /// <summary>
    /// Posts the body from whatever thread calls it, the same request on the wire as <see cref="Post"/>, and
    /// answers what came back: the status and any <c>Retry-After</c>, or the failure when no answer came within
    /// <paramref name="timeout"/> (status 0). Never throws for what the network does.
    /// </summary>
    public static async Task<WebPostResult> PostAsync(string url, byte[] body, string contentType, TimeSpan timeout, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            using var response = await CLIENT.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
            {
                TellRedirectOnce(url, status, response.Headers.Location);
            }

            var retryAfter = response.Headers.RetryAfter switch
            {
                { Delta: { } delta } => delta,
                { Date: { } date } => date - DateTimeOffset.UtcNow,
                _ => (TimeSpan?)null,
            };
            var error = status switch
            {
                >= 400 => $"HTTP {status} {response.ReasonPhrase}".TrimEnd(),
                >= 300 => $"HTTP {status} {response.ReasonPhrase} (a redirect, not followed)".Replace("  ", " ", StringComparison.Ordinal),
                _ => null,
            };
            return new WebPostResult(status, retryAfter, error);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new WebPostResult(0, null, "cancelled");
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return new WebPostResult(0, null, $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return new WebPostResult(0, null, e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
    }

    private static void PrunePending() => PENDING.RemoveAll(static t => t.IsCompleted);

    private static async Task<string?> ExchangeAsync(string url, byte[] body, string contentType, CancellationToken cancel)
    {
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            using var response = await CLIENT.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
            {
                TellRedirectOnce(url, status, response.Headers.Location);
                return $"HTTP {status} {response.ReasonPhrase} (a redirect, not followed)".Replace("  ", " ", StringComparison.Ordinal);
            }

            return status >= 400 ? $"HTTP {status} {response.ReasonPhrase}".TrimEnd() : null;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return "cancelled";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
        }
    }
}
