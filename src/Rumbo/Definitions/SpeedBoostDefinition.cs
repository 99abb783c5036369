namespace Rumbo.Definitions;

/// <summary>
/// The speed boost halves the power engine's base time whatever these say; only <see cref="IncreaseTapPower"/>
/// is read, by the burst strength.
/// </summary>
public sealed class SpeedBoostDefinition
{
    public float IncreaseAutoSpeed;

    public float IncreaseTapPower;

    public float IncreaseTapsPerSecond;

    public float IncreaseMaxSpeed;

    public int SecondsDuration;
}
