namespace Rumbo.Definitions;

/// <summary>The four timed boosts of a stage.</summary>
public sealed class BoostsDefinition
{
    public SpeedBoostDefinition SpeedBoost = new();

    public CashBoostDefinition CashBoost = new();

    public LevelBoostDefinition LevelBoost = new();

    public IdleGainDefinition IdleGainBoost = new();
}
