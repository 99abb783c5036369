namespace Rumbo.Timing;

/// <summary>
/// The device's wall clock, in local time, for everything compared with stored time stamps (offline time,
/// boost durations). Tests and tools set <see cref="Source"/> to play with days away in no time.
/// </summary>
internal static class DeviceClock
{
    private static readonly Func<DateTime> SYSTEM_NOW = static () => DateTime.Now;

    private static Func<DateTime> _source = SYSTEM_NOW;

    /// <summary>Where the current local time comes from; null restores the system clock.</summary>
    public static Func<DateTime>? Source
    {
        get => _source;
        set => _source = value ?? SYSTEM_NOW;
    }

    public static DateTime Now => _source();

    /// <summary>Now as a UTC file time, the form every stored time stamp takes.</summary>
    public static long NowFileTime => ToFileTime(Now);

    /// <summary>A local or UTC moment as a UTC file time (100-nanosecond steps since 1601-01-01 UTC).</summary>
    public static long ToFileTime(DateTime time) => time.ToFileTimeUtc();

    /// <summary>A stored UTC file time back in local time; a value outside the representable range gives the earliest moment.</summary>
    public static DateTime FromFileTime(long fileTime)
    {
        try
        {
            return DateTime.FromFileTimeUtc(fileTime).ToLocalTime();
        }
        catch (ArgumentOutOfRangeException)
        {
            return DateTime.FromFileTimeUtc(0).ToLocalTime();
        }
    }

    /// <summary>Whole seconds from a stored time stamp to now, the fraction dropped; clamped to the 32-bit range.</summary>
    public static int SecondsSince(long fileTime)
    {
        var seconds = Math.Truncate((Now - FromFileTime(fileTime)).TotalSeconds);
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }
}
