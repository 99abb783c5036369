namespace Rumbo.Definitions;

public sealed class SpeedUpgrade
{
    /// <summary>Kept with the table; the power engine times items from the car's config instead.</summary>
    public float StartTimeBetweenItems;

    public int MaxLevel = 10000;

    public float MinTapsPerSecond;

    public float MaxTapsPerSecond;
}
