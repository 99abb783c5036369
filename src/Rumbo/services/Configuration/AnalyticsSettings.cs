namespace Rumbo.Services.Configuration;

/// <summary>The analytics collector. No URL means no collector: sessions still count, nothing is posted.</summary>
public sealed record AnalyticsSettings
{
    public string? EventsUrl { get; init; }

    public string? DebugEventsUrl { get; init; }

    public string GameId { get; init; } = "";
}
