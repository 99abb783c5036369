namespace Rumbo.Autoplay;

/// <summary>
/// What an autoplay run writes: a sample every ten game seconds, the stages entered, every purchase, level-up,
/// stage switch, video and boost with its game time, each product's crushes and earnings, and the totals at the end.
/// </summary>
public sealed class AutoplayReport
{
    public float Minutes { get; set; }

    public int FramesPerGameSecond { get; set; }

    /// <summary>The seed of the run's random draws: the same seed and content play the same run.</summary>
    public int Seed { get; set; }

    public List<AutoplaySample> Samples { get; } = new();

    /// <summary>Every stage entered, in order, with the time to its first product.</summary>
    public List<AutoplayStage> Stages { get; } = new();

    public List<AutoplayPurchase> Purchases { get; } = new();

    /// <summary>Each level reached, with the game second it was reached.</summary>
    public List<AutoplayMoment> LevelUps { get; } = new();

    /// <summary>Each switch to another stage: the game second and the stage entered (from 0, as in the samples).</summary>
    public List<AutoplayMoment> StageSwitches { get; } = new();

    /// <summary>Each rewarded video watched to the end: the game second and its running number.</summary>
    public List<AutoplayMoment> Videos { get; } = new();

    /// <summary>Each boost a video started: the game second, the count so far and the boost's name.</summary>
    public List<AutoplayMoment> Boosts { get; } = new();

    /// <summary>By product id: crushes and the money they paid.</summary>
    public SortedDictionary<string, AutoplayProductTotals> Products { get; } = new(StringComparer.Ordinal);

    public AutoplayTotals? Totals { get; set; }
}
