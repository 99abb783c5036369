using System.ComponentModel.DataAnnotations;

namespace Rumbo.Services.Configuration;

/// <summary>The analytics collector. No URL means no collector: sessions still count, nothing is posted.</summary>
public sealed record AnalyticsSettings
{
    [Url]
    public string? EventsUrl { get; init; }

    [Url]
    public string? DebugEventsUrl { get; init; }

    public string GameId { get; init; } = "";
}
