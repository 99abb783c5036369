namespace Rumbo.Services.Configuration;

/// <summary>
/// Every value that a maker authors per build or a player sets per machine, by section. The authored file
/// gives the build's values, the settings layer overrides them by "Section:Key"; the services read them from
/// here when the shared-interface scene is built.
/// </summary>
public sealed record ServiceSettings
{
    public AnalyticsSettings Analytics { get; init; } = new();

    public AdsSettings Ads { get; init; } = new();

    public AttributionSettings Attribution { get; init; } = new();

    public GameSettings Game { get; init; } = new();

    public DisplaySettings Display { get; init; } = new();

    public FeedbackSettings Feedback { get; init; } = new();

    public LinksSettings Links { get; init; } = new();

    public RatingSettings Rating { get; init; } = new();

    public NotificationsSettings Notifications { get; init; } = new();
}
