namespace Rumbo.Data;

/// <summary>The wallet's authored values.</summary>
internal sealed class EconomyValues
{
    /// <summary>Game seconds the waiting figure takes to count up to a new earning.</summary>
    public float TimeToAddVirtualCurrency { get; init; } = 0.5f;

    /// <summary>The highest level a product can reach.</summary>
    public int MaxUpgradeLevel { get; init; } = 150;
}
