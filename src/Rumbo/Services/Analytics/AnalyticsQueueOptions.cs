namespace Rumbo.Services.Analytics;

/// <summary>
/// How the analytics queue retries and how much it holds. The defaults are the game's; tests shorten the
/// waits so that a back-off takes milliseconds.
/// </summary>
public sealed record AnalyticsQueueOptions
{
    /// <summary>The wait after the first failure; each further failure doubles it.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait between two attempts that the doubling reaches.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>A collector's <c>Retry-After</c> is honoured up to this long; a larger one is read as this.</summary>
    public TimeSpan LongestRetryAfter { get; init; } = TimeSpan.FromHours(1);

    /// <summary>How long one attempt may wait for the collector's answer.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Sends in flight at once while the collector answers; one probe at a time while it does not.</summary>
    public int MaxInFlight { get; init; } = 4;

    /// <summary>The most events held; past it the oldest go first.</summary>
    public int MaxEvents { get; init; } = 20_000;

    /// <summary>The most bytes of event bodies held; past it the oldest go first.</summary>
    public long MaxBytes { get; init; } = 20L * 1024 * 1024;

    /// <summary>The oldest an event may grow in the queue before it is dropped.</summary>
    public TimeSpan MaxAge { get; init; } = TimeSpan.FromDays(30);

    /// <summary>The wall clock that dates each event (for <see cref="MaxAge"/>).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
