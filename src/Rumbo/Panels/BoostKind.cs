namespace Rumbo.Panels;

/// <summary>The four boosts of the boosters panel.</summary>
public enum BoostKind
{
    Speed,
    Cash,
    Level,
    IdleGain,
}
