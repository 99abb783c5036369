namespace Rumbo.Definitions;

/// <summary>Spawn-frequency table. The spawn distance follows a fixed formula; the distances here are not read.</summary>
public sealed class FrequencyUpgrade
{
    public int MaxLevel;

    public float MinSpawnDistance;

    public float MaxSpawnDistance;
}
