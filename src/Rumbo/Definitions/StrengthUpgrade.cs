namespace Rumbo.Definitions;

/// <summary>Wheel-size (strength) table; every value is interpolated over the levels up to <see cref="MaxLevel"/>.</summary>
public sealed class StrengthUpgrade
{
    public int MaxLevel;

    public float MinSizeMultiplier;

    public float MaxSizeMultiplier;

    public float MinStrengthPercentage;

    public float MaxStrengthPercentage;

    public float MinCrushResistancePercentage;

    public float MaxCrushResistancePercentage;
}
