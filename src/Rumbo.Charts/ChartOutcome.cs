namespace Rumbo.Charts;

/// <summary>
/// One chart of a page: its file (null when it was left out) and, for one left out, the note the page shows
/// in its place.
/// </summary>
public sealed record ChartOutcome(string Title, string? FileName, string? Note);
