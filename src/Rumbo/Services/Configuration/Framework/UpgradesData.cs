namespace Rumbo.Services.Configuration.Framework;

/// <summary>The framework's upgrade levels record. This game carries it and never reads it.</summary>
internal sealed class UpgradesData
{
    public int SpeedLevel { get; set; } = 1;

    public int MassLevel { get; set; } = 1;

    public int EarningsLevel { get; set; } = 1;
}
