namespace Rumbo.Autoplay;

/// <summary>What an autoplay run writes: a sample every ten game seconds, the stages entered and the totals at the end.</summary>
public sealed class AutoplayReport
{
    public float Minutes { get; set; }

    public int FramesPerGameSecond { get; set; }

    public List<AutoplaySample> Samples { get; } = new();

    /// <summary>Every stage entered, in order, with the time to its first product.</summary>
    public List<AutoplayStage> Stages { get; } = new();

    public AutoplayTotals? Totals { get; set; }
}
