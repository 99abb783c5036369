using System.Diagnostics;
using Rumbo.TesselTools;
using Rumbo.TesselTools.Logs;

namespace Rumbo.Services.Analytics;

// The sends: a few in flight while the collector answers, one probe at a time after the back-off while it does not.
public sealed partial class AnalyticsEventQueue
{
    /// <summary>What one answer means for the event it carried.</summary>
    public enum Delivery
    {
        /// <summary>2xx: the collector has it.</summary>
        Delivered,

        /// <summary>A 4xx other than 408 and 429: the collector will never take it.</summary>
        Refused,

        /// <summary>No answer, 408, 429, 5xx (or anything else): kept and tried again.</summary>
        Retry,
    }

    private int _failures;
    private long _retryAt;
    private long _lastFailureAt;
    private int _flushBegun;
    private int _flushSettledLocal;
    private bool _failedSinceFlush;

    /// <summary>What an answer with this status (0: none came) means for its event.</summary>
    public static Delivery Classify(int status) => status switch
    {
        >= 200 and < 300 => Delivery.Delivered,
        408 or 429 => Delivery.Retry,
        >= 400 and < 500 => Delivery.Refused,
        _ => Delivery.Retry,
    };

    /// <summary>
    /// The wait before the next attempt after <paramref name="failures"/> failures in a row: the first delay,
    /// doubled per further failure up to the longest, less up to a quarter of it by <paramref name="random"/>
    /// (0 to 1) so that many games do not come back at one instant; a longer <c>Retry-After</c> wins, up to its
    /// own ceiling.
    /// </summary>
    public static TimeSpan RetryDelay(AnalyticsQueueOptions options, int failures, TimeSpan? retryAfter, double random)
    {
        var doublings = Math.Clamp(failures - 1, 0, 30);
        var seconds = Math.Min(options.MaxRetryDelay.TotalSeconds, options.FirstRetryDelay.TotalSeconds * Math.Pow(2, doublings));
        seconds *= 1 - (0.25 * Math.Clamp(random, 0, 1));
        if (retryAfter is { } asked && asked > TimeSpan.Zero)
        {
            seconds = Math.Max(seconds, Math.Min(asked.TotalSeconds, options.LongestRetryAfter.TotalSeconds));
        }

        return TimeSpan.FromSeconds(seconds);
    }

    private void StartSends()
    {
        var failing = _failures > 0;
        if (failing && Stopwatch.GetTimestamp() < _retryAt)
        {
            return;
        }

        var limit = failing ? 1 : _options.MaxInFlight;
        for (var node = _held.First; node != null && _inFlight < limit; node = node.Next)
        {
            var held = node.Value;
            if (held.InFlight)
            {
                continue;
            }

            held.InFlight = true;
            _inFlight++;
            _ = SendAsync(held);
        }
    }

    private async Task SendAsync(HeldEvent held)
    {
        var started = Stopwatch.GetTimestamp();
        var result = new WebPostResult(0, null, "the send stopped early");
        try
        {
            result = await WebPostRequest.PostAsync(_url, held.Body, AnalyticsEventSender.CONTENT_TYPE, _options.AttemptTimeout, _stop.Token)
                .ConfigureAwait(false);
        }
        finally
        {
            // Every send reports back, however it ended, or the worker would count it in flight for ever.
            _completions.Enqueue(new Completion(held, result, started));
            _wake.Release();
        }
    }

    private void TakeCompletions()
    {
        while (_completions.TryDequeue(out var completion))
        {
            _inFlight--;
            var held = completion.Held;
            held.InFlight = false;
            var result = completion.Result;
            if (result.Status == 0 && _stop.IsCancellationRequested)
            {
                // Let go at the end of the run: the event stays in the file for the next start.
                continue;
            }

            switch (Classify(result.Status))
            {
                case Delivery.Delivered:
                    Release(held);
                    Answered();
                    break;
                case Delivery.Refused:
                    Release(held);
                    TesselLog.Log("The collector at {0} refused an analytics event for good ({1}); it is dropped.", LogLevelType.Error, _url, result.Error ?? "");
                    Answered();
                    break;
                default:
                    Failed(completion);
                    break;
            }
        }
    }

    private void Answered()
    {
        if (_failures > 0)
        {
            TesselLog.Log("Analytics reaches {0} again; the {1} events kept meanwhile follow.", LogLevelType.Log, _url, _held.Count);
        }

        _failures = 0;
    }

    // Sends that were already on their way when the collector first failed fail with it; they count as one failure.
    private void Failed(Completion completion)
    {
        _failedSinceFlush = true;
        var now = Stopwatch.GetTimestamp();
        var retryAfter = completion.Result.RetryAfter;
        if (completion.StartedAt < _lastFailureAt)
        {
            if (retryAfter is { } asked)
            {
                _retryAt = Math.Max(_retryAt, now + Ticks(RetryDelay(_options, 1, asked, 0)));
            }

            return;
        }

        _failures++;
        _lastFailureAt = now;
        var delay = RetryDelay(_options, _failures, retryAfter, Random.Shared.NextDouble());
        _retryAt = now + Ticks(delay);
        if (_failures == 1)
        {
            TesselLog.Log("Failed to send event to {0} with error {1}; the events stay queued and are tried again from {2:0.#} s on.",
                LogLevelType.Warn, _url, completion.Result.Error ?? "", delay.TotalSeconds);
        }
    }

    private void BeginFlush(int flush)
    {
        // The last chance of the run: one probe now, whatever the back-off says.
        _flushBegun = flush;
        _failedSinceFlush = false;
        _retryAt = 0;
    }

    private TimeSpan NextWait()
    {
        // A disk that failed is tried again every few seconds, whatever the sends wait for.
        var disk = _diskBehind ? DISK_RETRY : Timeout.InfiniteTimeSpan;
        if (_failures == 0 || _inFlight > 0 || _held.Count == 0)
        {
            return disk;
        }

        var left = _retryAt - Stopwatch.GetTimestamp();
        var retry = left <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds((double)left / Stopwatch.Frequency);
        return _diskBehind && disk < retry ? disk : retry;
    }

    private static long Ticks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);
}
