namespace Rumbo.Definitions;

/// <summary>The level boost doubles experience per crush; <see cref="IncreaseLevelGain"/> is kept with the asset only.</summary>
public sealed class LevelBoostDefinition
{
    public float IncreaseLevelGain;

    public int SecondsDuration;
}
