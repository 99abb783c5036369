namespace Rumbo.Definitions;

/// <summary>The four car-upgrade tables of a stage.</summary>
public sealed class UpgradesDefinition
{
    public AutoDriveUpgrade AutoUpgrade = new();

    public SpeedUpgrade SpeedUpgrade = new();

    public StrengthUpgrade StrengthUpgrade = new();

    public FrequencyUpgrade FrequencyUpgrade = new();
}
