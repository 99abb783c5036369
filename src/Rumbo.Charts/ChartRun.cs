using Rumbo.Autoplay;

namespace Rumbo.Charts;

/// <summary>One autoplay run to draw: the name it goes by in legends and tables, its report and the content folder it played.</summary>
public sealed record ChartRun(string Name, AutoplayReport Report, string? Content = null);
