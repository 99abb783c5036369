namespace Rumbo.Autoplay;

/// <summary>What an autoplay run writes: a sample every ten game seconds and the totals at the end.</summary>
public sealed class AutoplayReport
{
    public float Minutes { get; set; }

    public int FramesPerGameSecond { get; set; }

    public List<AutoplaySample> Samples { get; } = new();

    public AutoplayTotals? Totals { get; set; }
}
