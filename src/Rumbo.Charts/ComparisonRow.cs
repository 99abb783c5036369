namespace Rumbo.Charts;

/// <summary>One line of a comparison: a figure in run A and in run B (null where that run never got there).</summary>
public sealed record ComparisonRow(string What, double? A, double? B)
{
    /// <summary>B less A, where both have the figure.</summary>
    public double? Difference => A is { } a && B is { } b ? b - a : null;

    public bool Differs => A != B;
}
