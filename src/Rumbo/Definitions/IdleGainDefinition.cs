namespace Rumbo.Definitions;

/// <summary>The idle boost doubles offline earnings; <see cref="IncreaseIdleGain"/> is kept with the asset only.</summary>
public sealed class IdleGainDefinition
{
    public float IncreaseIdleGain;

    public int SecondsDuration;
}
