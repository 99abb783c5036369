namespace Rumbo.Services.Shell;

/// <summary>The rating prompt's two custom events for the engine's analytics service.</summary>
internal static class RatingAnalytics
{
    public const string RATE_APP = "rate_app";
    public const string RATE_TYPE = "rate_type";

    /// <summary>Where the events go; the log on the desktop, a recorder in tests.</summary>
    public static ICustomEventSink Sink { get; set; } = LogCustomEventSink.Instance;

    public static void ReportRateApp(int stars) =>
        Sink.CustomEvent(RATE_APP, new Dictionary<string, object> { [RATE_APP] = stars });

    public static void ReportRateType(string type) =>
        Sink.CustomEvent(RATE_TYPE, new Dictionary<string, object> { [RATE_TYPE] = type });
}
