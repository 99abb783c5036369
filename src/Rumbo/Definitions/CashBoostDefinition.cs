namespace Rumbo.Definitions;

public sealed class CashBoostDefinition
{
    /// <summary>The factor applied to each crush's revenue while the boost runs.</summary>
    public float IncreaseCashGain;

    public int SecondsDuration;
}
