namespace Rumbo.Collector.Dashboard;

/// <summary>
/// The figures a maker looks at first, as the store's own queries aggregate them. Days are UTC days; a session
/// belongs to the day its "Session_Start" arrived, and a player is a device.
/// </summary>
public sealed record DashboardFigures(
    IReadOnlyList<DayFigures> Days,
    IReadOnlyList<CountedLabel> SessionLengths,
    ReturnFigures Return,
    IReadOnlyList<LevelReached> Levels,
    IReadOnlyList<CountedLabel> Placements,
    int MorePlacements,
    IReadOnlyList<CountedLabel> EventTypes,
    int MoreEventTypes,
    SummaryTotals Totals,
    IReadOnlyList<SessionSummary> LatestSessions);

/// <summary>Sessions that began on a day and the players (devices) they came from.</summary>
public sealed record DayFigures(DateOnly Day, long Sessions, long Players);

/// <summary>A label from the store (an event name, a placement) or a bucket, with its count.</summary>
public sealed record CountedLabel(string? Label, long Count);

/// <summary>
/// Players who came back on the day after their first day, and seven days after it, out of those whose first day
/// lies that far before the last day with any session.
/// </summary>
public sealed record ReturnFigures(long Day1Players, long Day1Returned, long Day7Players, long Day7Returned);

/// <summary>Players whose highest level reported is this one; the funnel sums them from the top.</summary>
public sealed record LevelReached(long Level, long Players);

/// <summary>The totals of the sessions <c>--summary</c> lists.</summary>
public sealed record SummaryTotals(
    long Sessions,
    long Players,
    long Events,
    long SessionsWithLength,
    double? MeanLengthSeconds,
    long LevelUps,
    long Interstitials,
    long Clicks,
    long Videos,
    long Rewards);
